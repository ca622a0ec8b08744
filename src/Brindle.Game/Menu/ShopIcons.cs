/*
 * Draws small pictures out of plain UI shapes, with no image files involved. Build picks the
 * colour and shape for the entry, then places its parts through Piece, either as a body with a
 * head or as a larger face carrying hair, a mask or a beard. Parts are added back to front, so
 * their order decides what covers what.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Appearance;
using Brindle.Game.Match;

namespace Brindle.Game.Menu;

/// <summary>
/// The shop's generated icons: the part drawn where it sits on a little head or body, in its own colour, so a tile
/// shows how the item will look on the character.
/// </summary>
public static class ShopIcons
{
    private static readonly Color SkinTone = new(0.96f, 0.80f, 0.66f);
    private static readonly Color Eye = new(0.12f, 0.12f, 0.16f);

    /// <summary>Draws the icon of <paramref name="entry"/> inside <paramref name="parent"/>, in a square of <paramref name="size"/> units.</summary>
    public static void Build(GameObject parent, GameConstants.CatalogItemClass itemClass, PlayerSkins entry, float size)
    {
        ArgumentNullException.ThrowIfNull(entry);
        // Skins take the body colour for their number and wearables their own colour. An entry
        // without an icon falls back to a circle.
        var color = itemClass == GameConstants.CatalogItemClass.Player ? CharacterModels.BodyColor((byte)entry.numberID) : Wearables.ColorOf(entry);
        var shape = entry.icon?.Shape ?? ImageShape.Circle;
        // Measures are in tenths of the icon, so the drawing scales with size: at 60 one unit is
        // 6, and a 7 unit head is 42 wide.
        float u = size / 10f;
        if (itemClass is GameConstants.CatalogItemClass.Player or GameConstants.CatalogItemClass.BackPackSkin)
        {
            // Comes before the body so that it lies behind it. The pack reaches 4.8 units to the
            // right and the body only 1.6, which leaves 3.2 units of the pack in view. The body is
            // then a neutral grey, to let the pack's colour stand out.
            if (itemClass == GameConstants.CatalogItemClass.BackPackSkin) Piece(parent, "Pack", shape, color, new Vector2(2.2f * u, -0.6f * u), new Vector2(5.2f * u, 5.8f * u));
            var body = itemClass == GameConstants.CatalogItemClass.Player ? color : new Color(0.55f, 0.58f, 0.66f);
            Piece(parent, "Body", ImageShape.RoundedRectangle, body, new Vector2(-0.6f * u, -2f * u), new Vector2(4.4f * u, 5f * u));
            Piece(parent, "Head", ImageShape.Circle, SkinTone, new Vector2(-0.6f * u, 2.6f * u), new Vector2(3.2f * u, 3.2f * u));
            return;
        }
        Piece(parent, "Head", ImageShape.Circle, SkinTone, new Vector2(0f, -0.4f * u), new Vector2(7f * u, 7f * u));
        Piece(parent, "EyeL", ImageShape.Circle, Eye, new Vector2(-1.3f * u, 0f), new Vector2(0.9f * u, 0.9f * u));
        Piece(parent, "EyeR", ImageShape.Circle, Eye, new Vector2(1.3f * u, 0f), new Vector2(0.9f * u, 0.9f * u));
        switch (itemClass)
        {
            // Hats are told from hair by the name alone, in any letter case, so renaming an item
            // can change its picture. The crown starts at 2.5 units and the brim ends at 3.1, so
            // they overlap without a gap.
            case GameConstants.CatalogItemClass.HairSkin when entry.nameCheck.Contains("hat", StringComparison.OrdinalIgnoreCase):
                Piece(parent, "Brim", ImageShape.RoundedRectangle, color, new Vector2(0f, 2.6f * u), new Vector2(8.6f * u, 1f * u));
                Piece(parent, "Crown", ImageShape.RoundedRectangle, color, new Vector2(0f, 3.8f * u), new Vector2(4.6f * u, 2.6f * u));
                break;
            case GameConstants.CatalogItemClass.HairSkin:
                // The radius is half the height of 3.2 units, which rounds the ends fully; the
                // default would be a third.
                Piece(parent, "Hair", shape, color, new Vector2(0f, 2.4f * u), new Vector2(7.4f * u, 3.2f * u), 1.6f * u);
                break;
            case GameConstants.CatalogItemClass.MaskSkin:
                Piece(parent, "Mask", shape, color, new Vector2(0f, 0f), new Vector2(6.4f * u, 2f * u));
                break;
            default:
                Piece(parent, "Beard", shape, color, new Vector2(0f, -2.6f * u), new Vector2(5f * u, 2.4f * u));
                break;
        }
    }

    /// <summary>
    /// Positions are measured from the parent's centre. Raycasts are turned off so that the parts
    /// do not take pointer hits meant for the tile behind them.
    /// </summary>
    private static void Piece(GameObject parent, string name, ImageShape shape, Color color, Vector2 position, Vector2 size, float? radius = null) =>
        MenuWidgets.Element(parent, name, new Vector2(0.5f), position, size).AddComponent<Image>(i =>
        {
            i.Shape = shape;
            i.CornerRadius = radius ?? Math.Min(size.X, size.Y) / 3f;
            i.Color = color;
            i.RaycastTarget = false;
        });
}
