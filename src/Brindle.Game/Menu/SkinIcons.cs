using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Appearance;

namespace Brindle.Game.Menu;

/// <summary>The list icons of the skins: a round badge in the skin's colour, or none for a number no skin has.</summary>
public static class SkinIcons
{
    public static Sprite? Of(PlayerSkinAllData? skins, byte skin)
    {
        if (skins?.Find(skin) is null) return null;
        return Sprite.Create(ImageShape.Circle, CharacterModels.BodyColor(skin), "Skin " + skin);
    }
}
