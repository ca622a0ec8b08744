using Brindle.Engine.Animation;
using Brindle.Engine.Character;
using Brindle.Engine.Core;
using Brindle.Engine.Rendering;
using Brindle.Game.Match;
using Brindle.Game.Player;

namespace Brindle.Game.Appearance;

/// <summary>
/// A menu character (the man's or the woman's body, <see cref="gender"/>): the model of the locally stored skin
/// ("PlayerSkin", 1 when none is stored) without its gameplay parts, running the menu's animator controller, and
/// wearing the worn hair, mask, beard and backpack of its body model when they are free or owned. While the shop
/// shows an item, <see cref="TryOn"/> puts it on instead. <see cref="SetSkin"/> replaces the model it made before.
/// </summary>
public sealed class PlayerSkinMainMenu : Behaviour
{
    public PlayerSkinAllData? ResourcesPlayerSkin;

    /// <summary>The wearable lists the slots are dressed from.</summary>
    public ResourcesPlayerSkin? m_ResourcesPlayerSkin;

    public AnimatorController? animatorController;
    public MeshRenderer? m_PlayerMeshRenderer, m_HairMeshRenderer, m_MaskMeshRenderer, m_BeardMeshRenderer, m_BackPackMeshRenderer;
    public GameConstants.Gender gender = GameConstants.Gender.Man;

    private (GameConstants.CatalogItemClass ItemClass, int Number)? _tryOn;
    private int? _tryOnSkin;

    /// <summary>The model shown, if any.</summary>
    public GameObject? Model { get; private set; }

    /// <summary>The skin number shown.</summary>
    public int Skin { get; private set; }

    /// <summary>What the slots show now.</summary>
    public Outfit Dressed => Model?.GetComponent<WearableSlots>()?.Worn ?? default;

    public override void Start() => SetSkin();

    public void SetSkin()
    {
        var prefs = World.LocalPreferences;
        if (!prefs.HasKey(LocalWardrobe.PlayerSkinKey)) prefs.SetInt(LocalWardrobe.PlayerSkinKey, 1);
        int s = _tryOnSkin ?? prefs.GetInt(LocalWardrobe.PlayerSkinKey);
        var template = ResourcesPlayerSkin?.Find((byte)Math.Clamp(s, 0, 255), gender);
        if (template is null) return;
        if (Model is not null && Model) World.DestroyImmediate(Model);
        var copy = World.Instantiate(template, Transform.Position, Transform.Rotation, Transform);
        if (copy is null) return;
        foreach (var part in copy.GetComponentsInChildren<Component>(true))
            if (part is CharacterAnimator or c_AnimatorSync or RootMotionController or SkinData or PlayerAnimationEvent) World.DestroyImmediate(part);
        if (copy.GetComponent<Animator>() is { } animator && animatorController is not null) animator.Controller = animatorController;
        Model = copy;
        Skin = s;
        if (copy.GetComponent<WearableSlots>() is { } slots)
        {
            m_HairMeshRenderer = slots.m_HairMeshRenderer;
            m_MaskMeshRenderer = slots.m_MaskMeshRenderer;
            m_BeardMeshRenderer = slots.m_BeardMeshRenderer;
            m_BackPackMeshRenderer = slots.m_BackPackMeshRenderer;
        }
        Redress();
    }

    /// <summary>Shows <paramref name="number"/> of <paramref name="itemClass"/> on the character until <see cref="EndTryOn"/>, owned or not.</summary>
    public void TryOn(GameConstants.CatalogItemClass itemClass, int number)
    {
        _tryOn = (itemClass, number);
        Redress();
    }

    /// <summary>Shows the model of skin <paramref name="skin"/> until <see cref="EndTryOn"/>.</summary>
    public void TryOnSkin(int skin)
    {
        if (_tryOnSkin == skin && Skin == skin) return;
        _tryOnSkin = skin;
        SetSkin();
    }

    /// <summary>Back to what is worn.</summary>
    public void EndTryOn()
    {
        bool skin = _tryOnSkin is not null;
        if (_tryOn is null && !skin) return;
        _tryOn = null;
        _tryOnSkin = null;
        if (skin) SetSkin();
        else Redress();
    }

    /// <summary>Dresses the slots with the worn items (and the item being tried on).</summary>
    public void Redress()
    {
        if (Model?.GetComponent<WearableSlots>() is not { } slots || m_ResourcesPlayerSkin is null) return;
        var worn = LocalWardrobe.Current(World, m_ResourcesPlayerSkin);
        worn = worn with { Gender = gender };
        foreach (var itemClass in Appearance.ResourcesPlayerSkin.WearableClasses)
        {
            byte n = LocalWardrobe.WornNumber(World, m_ResourcesPlayerSkin, itemClass, gender);
            if (_tryOn is { } t && t.ItemClass == itemClass) n = (byte)Math.Clamp(t.Number, 0, 255);
            worn = itemClass switch
            {
                GameConstants.CatalogItemClass.HairSkin => worn with { Hair = n },
                GameConstants.CatalogItemClass.MaskSkin => worn with { Mask = n },
                GameConstants.CatalogItemClass.BeardSkin => worn with { Beard = n },
                _ => worn with { BackPack = n },
            };
        }
        slots.Dress(m_ResourcesPlayerSkin, worn, SetPlayerSkin);
    }

    /// <summary>The stored number of the worn item of <paramref name="itemClass"/> ("W" in front of the key for a woman's catalogue); stores 0 when absent.</summary>
    public byte GetCurrentTakedSkin(GameConstants.CatalogItemClass itemClass)
    {
        string key = LocalWardrobe.WornKey(itemClass, gender);
        if (!World.LocalPreferences.HasKey(key))
        {
            World.LocalPreferences.SetInt(key, 0);
            return 0;
        }
        return (byte)Math.Clamp(World.LocalPreferences.GetInt(key), 0, 255);
    }

    /// <summary>As the body's per-part dressing; a missing entry logs "PlayerSkins Not Find " with the number and the renderer's name.</summary>
    public void SetPlayerSkin(int numberItem, List<PlayerSkins> list, MeshRenderer? renderer, bool disable)
    {
        if (!WearableSlots.SetPart(numberItem, list, renderer, disable))
            World.Log.Error("PlayerSkins Not Find " + numberItem + (renderer?.GameObject.Name ?? ""));
    }
}
