using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Menu;
using Brindle.Platform.Ads;

namespace Brindle.Game.Ads;

/// <summary>
/// The game's own ads, made on the spot from what it has: posters of its levels (red light, the glass bridge,
/// remember the figure, rotating platforms) and of its outfits and hats, drawn with the interface's shapes in each
/// level's colours. Banners carry a one-line poster, interstitials a full one, and rewarded videos a short scene
/// that plays: a runner freezing at the doll's red light, or hopping the glass bridge. Nothing is fetched.
/// </summary>
public sealed partial class HouseAds : IHouseAds
{
    private static readonly Vector2 Centre = new(0.5f);

    private readonly World _world;

    public HouseAds(World world) => _world = world ?? throw new ArgumentNullException(nameof(world));

    /// <summary>The posters, in the order the networks cycle through them.</summary>
    private static readonly (string Title, string Line, string Short, Color Ground, Action<HouseAds, GameObject, float> Draw)[] Posters =
    [
        ("Red light, green light", "Run on green. Freeze when the doll turns!", "Freeze when the doll turns!", new Color(0.86f, 0.62f, 0.30f), (a, p, s) => a.RedLight(p, s)),
        ("New outfits", "Watch a video in the shop to wear one for 8 hours", "Unlock one with a video", new Color(0.36f, 0.30f, 0.55f), (a, p, s) => a.Outfits(p, s)),
        ("Glass bridge", "Two panes, one holds. Which one?", "Two panes, one holds", new Color(0.12f, 0.20f, 0.38f), (_, p, s) => GlassBridge(p, s)),
        ("Hats and hair", "Top hats, crowns and mohawks in the shop", "Crowns, top hats and more", new Color(0.55f, 0.22f, 0.40f), (a, p, s) => a.Hats(p, s)),
        ("Remember the figure", "Stand on the shape you saw before the floor drops", "Stand on the right shape", new Color(0.18f, 0.42f, 0.36f), (_, p, s) => Figures(p, s)),
        ("Rotating platforms", "Keep your feet while the world spins", "Keep your feet on the spin", new Color(0.20f, 0.28f, 0.52f), (_, p, s) => Platforms(p, s)),
    ];

    public string Build(GameObject area, AdFormat format, int index)
    {
        ArgumentNullException.ThrowIfNull(area);
        if (format == AdFormat.Rewarded) return Video(area, index);
        var poster = Posters[((index % Posters.Length) + Posters.Length) % Posters.Length];
        var ground = MenuWidgets.Fill(area, "Ground");
        ground.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = format == AdFormat.Banner ? 10f : 24f;
            i.Color = poster.Ground;
            i.RaycastTarget = false;
        });
        if (format == AdFormat.Banner)
        {
            var icon = MenuWidgets.Element(area, "Icon", new Vector2(0f, 0.5f), new Vector2(96f, 0f), new Vector2(100f, 56f));
            poster.Draw(this, icon, 0.11f);
            MenuWidgets.Label(area, "Title", poster.Title, new Vector2(0f, 0.5f), new Vector2(282f, 12f), new Vector2(250f, 26f), 20f, TextAnchor.MiddleLeft, true);
            MenuWidgets.Label(area, "Line", poster.Short, new Vector2(0f, 0.5f), new Vector2(282f, -13f), new Vector2(250f, 24f), 18f, TextAnchor.MiddleLeft, false, new Color(1f, 1f, 1f, 0.85f));
            Chip(area, new Vector2(1f, 0.5f), new Vector2(-38f, 0f), new Vector2(60f, 34f), poster.Title is "New outfits" or "Hats and hair" ? "Shop" : "Play", 18f);
            return poster.Title;
        }
        var scene = MenuWidgets.Element(area, "Scene", Centre, new Vector2(0f, 50f), new Vector2(940f, 330f));
        poster.Draw(this, scene, 1f);
        MenuWidgets.Label(area, "Title", poster.Title, new Vector2(0.5f, 0f), new Vector2(-120f, 110f), new Vector2(680f, 64f), 52f, TextAnchor.MiddleLeft, true);
        MenuWidgets.Label(area, "Line", poster.Line, new Vector2(0.5f, 0f), new Vector2(-120f, 58f), new Vector2(680f, 36f), 26f, TextAnchor.MiddleLeft, false, new Color(1f, 1f, 1f, 0.9f));
        Chip(area, new Vector2(0.5f, 0f), new Vector2(340f, 84f), new Vector2(220f, 64f), poster.Title is "New outfits" or "Hats and hair" ? "See the shop" : "Play it now", 26f);
        return poster.Title;
    }

    private static void Chip(GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float textSize)
    {
        var chip = MenuWidgets.Element(parent, "Call", anchor, position, size);
        chip.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = size.Y / 2.5f;
            i.Color = MenuWidgets.Go;
            i.RaycastTarget = false;
        });
        MenuWidgets.Label(chip, "Text", text, Centre, Vector2.Zero, size, textSize, TextAnchor.MiddleCenter, true);
    }

    /// <summary>A shape of the poster, <paramref name="size"/> and <paramref name="position"/> in units of <paramref name="scale"/>.</summary>
    private static Image Shape(GameObject parent, string name, ImageShape shape, Color color, Vector2 position, Vector2 size, float scale = 1f) =>
        MenuWidgets.Element(parent, name, Centre, position * scale, size * scale).AddComponent<Image>(i =>
        {
            i.Shape = shape;
            i.CornerRadius = Math.Min(size.X, size.Y) * scale / 4f;
            i.Color = color;
            i.RaycastTarget = false;
        });
}
