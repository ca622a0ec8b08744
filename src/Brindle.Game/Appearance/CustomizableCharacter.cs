/*
 * Forwards colour choices from two pickers to the skin and hair materials, by event subscriptions
 * held between enable and disable.
 */
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;

namespace Brindle.Game.Appearance;

/// <summary>Recolours a modular character's skin and hair from two colour pickers while it is enabled.</summary>
public sealed class CustomizableCharacter : Behaviour
{
    public ColorPicker? skinColorPicker, hairColorPicker;
    public Material? skin_Mat, hair_Mat;

    public override void OnEnable()
    {
        // Subscribing applies nothing by itself: the material keeps its colour until the picker's
        // Color is next set.
        if (skinColorPicker is not null) skinColorPicker.OnChanged += SetSkinColor;
        if (hairColorPicker is not null) hairColorPicker.OnChanged += SetHairColor;
    }

    public override void OnDisable()
    {
        // Unsubscribes from whichever picker the field holds now, so keep the same instance
        // assigned while enabled.
        if (skinColorPicker is not null) skinColorPicker.OnChanged -= SetSkinColor;
        if (hairColorPicker is not null) hairColorPicker.OnChanged -= SetHairColor;
    }

    public void SetSkinColor(Color tex)
    {
        // Without a material the colour is dropped, not remembered.
        if (skin_Mat is not null) skin_Mat.Color = tex;
    }

    public void SetHairColor(Color tex)
    {
        if (hair_Mat is not null) hair_Mat.Color = tex;
    }
}
