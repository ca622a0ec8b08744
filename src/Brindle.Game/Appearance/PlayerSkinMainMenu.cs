using Brindle.Engine.Animation;
using Brindle.Engine.Character;
using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Game.Player;

namespace Brindle.Game.Appearance;

/// <summary>
/// A menu character: the model of the locally stored skin ("PlayerSkin", 1 when none is stored) without its
/// gameplay parts, running the menu's animator controller. <see cref="SetSkin"/> replaces the model it made before.
/// </summary>
public sealed class PlayerSkinMainMenu : Behaviour
{
    public PlayerSkinAllData? ResourcesPlayerSkin;
    public AnimatorController? animatorController;
    public GameConstants.Gender gender = GameConstants.Gender.Man;

    /// <summary>The model shown, if any.</summary>
    public GameObject? Model { get; private set; }

    /// <summary>The skin number shown.</summary>
    public int Skin { get; private set; }

    public override void Start() => SetSkin();

    public void SetSkin()
    {
        var prefs = World.LocalPreferences;
        if (!prefs.HasKey("PlayerSkin")) prefs.SetInt("PlayerSkin", 1);
        int s = prefs.GetInt("PlayerSkin");
        var template = ResourcesPlayerSkin?.Find((byte)Math.Clamp(s, 0, 255));
        if (template is null) return;
        if (Model is not null && Model) World.DestroyImmediate(Model);
        var copy = World.Instantiate(template, Transform.Position, Transform.Rotation, Transform);
        if (copy is null) return;
        foreach (var part in copy.GetComponentsInChildren<Component>(true))
            if (part is CharacterAnimator or c_AnimatorSync or RootMotionController or SkinData or PlayerAnimationEvent) World.DestroyImmediate(part);
        if (copy.GetComponent<Animator>() is { } animator && animatorController is not null) animator.Controller = animatorController;
        Model = copy;
        Skin = s;
    }

    /// <summary>The stored number of the worn item of <paramref name="itemClass"/> ("W" in front of the key for a woman's catalogue); stores 0 when absent.</summary>
    public byte GetCurrentTakedSkin(GameConstants.CatalogItemClass itemClass)
    {
        string key = (gender == GameConstants.Gender.Woman ? "W" : "") + itemClass;
        if (!World.LocalPreferences.HasKey(key))
        {
            World.LocalPreferences.SetInt(key, 0);
            return 0;
        }
        return (byte)Math.Clamp(World.LocalPreferences.GetInt(key), 0, 255);
    }
}
