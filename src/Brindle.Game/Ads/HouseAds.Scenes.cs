/*
 * Draws the pictures of the house posters and plays the two short scenes of the rewarded videos.
 * The drawing methods fill a parent element with shapes placed in stage units times a scale, so
 * one method serves a full poster at 1 and a banner icon at 0.11. Video draws one of two scenes at
 * scale 1 and gives HouseAdMotion a Step closure that works out the picture from the elapsed
 * seconds alone. RedLight and GlassBridge return the parts that closure changes; a still poster
 * ignores them.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Appearance;
using Brindle.Game.Match;
using Brindle.Game.Menu;

namespace Brindle.Game.Ads;

public sealed partial class HouseAds
{
    // The pictures are laid out on a 940 × 330 stage centred on its element, then scaled to fit.
    private static readonly Color SkinTone = new(0.96f, 0.80f, 0.66f);
    private static readonly Color Green = new(0.20f, 0.85f, 0.40f);
    private static readonly Color Red = new(0.92f, 0.18f, 0.20f);
    /// <summary>
    /// Resting colour of a glass pane; the bridge scene puts it back each frame on the panes it
    /// does not light.
    /// </summary>
    private static readonly Color Pane = new(0.75f, 0.92f, 1f, 0.55f);

    /// <summary>A player figure (body in its skin's colour, head) whose root element moves it.</summary>
    private static RectTransform Figure(GameObject parent, byte skin, Vector2 position, float scale)
    {
        // Video finds the runners again by this name, so it must stay "Runner" plus the skin
        // number. Body and head are children of the root, so moving the root carries both.
        var root = MenuWidgets.Element(parent, "Runner" + skin, Centre, position * scale, new Vector2(40f, 100f) * scale);
        Shape(root, "Body", ImageShape.RoundedRectangle, CharacterModels.BodyColor(skin), new Vector2(0f, -18f), new Vector2(38f, 62f), scale);
        Shape(root, "Head", ImageShape.Circle, SkinTone, new Vector2(0f, 30f), new Vector2(32f, 32f), scale);
        return root.GetComponent<RectTransform>()!;
    }

    /// <summary>
    /// Draws the field, the doll and three runners. Light, head and eyes are handed back because
    /// Video recolours or hides them.
    /// </summary>
    private (Image Light, Image Face, GameObject Eyes) RedLight(GameObject p, float s)
    {
        Shape(p, "Track", ImageShape.RoundedRectangle, new Color(0.66f, 0.45f, 0.22f), new Vector2(0f, -125f), new Vector2(920f, 70f), s);
        Shape(p, "Finish", ImageShape.Rectangle, new Color(0.97f, 0.97f, 0.97f), new Vector2(300f, -125f), new Vector2(22f, 70f), s);
        Shape(p, "Dress", ImageShape.RoundedRectangle, new Color(0.96f, 0.48f, 0.16f), new Vector2(400f, -40f), new Vector2(96f, 150f), s);
        var face = Shape(p, "DollHead", ImageShape.Circle, SkinTone, new Vector2(400f, 66f), new Vector2(84f, 84f), s);
        Shape(p, "Hair", ImageShape.RoundedRectangle, new Color(0.12f, 0.10f, 0.10f), new Vector2(400f, 98f), new Vector2(90f, 30f), s);
        var light = Shape(p, "Light", ImageShape.Circle, Green, new Vector2(400f, 146f), new Vector2(44f, 44f), s);
        var eyes = MenuWidgets.Element(p, "Eyes", Centre, new Vector2(400f, 62f) * s, new Vector2(60f, 20f) * s);
        Shape(eyes, "EyeL", ImageShape.Circle, new Color(0.1f, 0.1f, 0.12f), new Vector2(-16f, 0f), new Vector2(12f, 12f), s);
        Shape(eyes, "EyeR", ImageShape.Circle, new Color(0.1f, 0.1f, 0.12f), new Vector2(16f, 0f), new Vector2(12f, 12f), s);
        // Runners 1 to 3 stand at x = -320, -170 and -20. The starts array in Video repeats these
        // numbers, so change both together.
        for (int i = 0; i < 3; i++) Figure(p, (byte)(i + 1), new Vector2(-320f + i * 150f, -48f), s);
        return (light, face, eyes);
    }

    /// <summary>
    /// Shows up to four outfits, beginning with the list's second entry. A shorter list leaves
    /// columns empty, and a list of one or none draws nothing.
    /// </summary>
    private void Outfits(GameObject p, float s)
    {
        var skins = Wearables.Of(_world).m_PlayerSkins;
        for (int i = 0; i < 4 && i + 1 < skins.Count; i++)
        {
            var spot = MenuWidgets.Element(p, "Outfit" + i, Centre, new Vector2(-330f + i * 220f, -10f) * s, new Vector2(200f, 240f) * s);
            Shape(spot, "Stand", ImageShape.RoundedRectangle, new Color(1f, 1f, 1f, 0.15f), new Vector2(0f, -100f), new Vector2(170f, 30f), s);
            ShopIcons.Build(spot, GameConstants.CatalogItemClass.Player, skins[i + 1], 200f * s);
        }
    }

    private void Hats(GameObject p, float s)
    {
        var hair = Wearables.Of(_world).m_HairSkins;
        int[] numbers = [1, 12, 4, 11];
        for (int i = 0; i < numbers.Length; i++)
        {
            // The numbers are matched against numberID, not list positions. The column comes from
            // i, so a missing entry leaves a gap and does not shift the others.
            if (hair.Find(h => h.numberID == numbers[i]) is not { } entry) continue;
            var spot = MenuWidgets.Element(p, "Hat" + i, Centre, new Vector2(-330f + i * 220f, 0f) * s, new Vector2(200f, 200f) * s);
            ShopIcons.Build(spot, GameConstants.CatalogItemClass.HairSkin, entry, 190f * s);
        }
    }

    /// <summary>
    /// Returns the panes interleaved: index 2c is the upper pane of column c and 2c + 1 the lower
    /// one. Video relies on this order to light the right pane.
    /// </summary>
    private static (RectTransform Runner, Image[] Panes) GlassBridge(GameObject p, float s)
    {
        Shape(p, "Start", ImageShape.RoundedRectangle, new Color(0.35f, 0.38f, 0.45f), new Vector2(-430f, -20f), new Vector2(80f, 200f), s);
        Shape(p, "End", ImageShape.RoundedRectangle, new Color(0.35f, 0.38f, 0.45f), new Vector2(430f, -20f), new Vector2(80f, 200f), s);
        var panes = new Image[10];
        for (int i = 0; i < 5; i++)
        {
            panes[i * 2] = Shape(p, "PaneA" + i, ImageShape.RoundedRectangle, Pane, new Vector2(-290f + i * 145f, 40f), new Vector2(120f, 80f), s);
            panes[i * 2 + 1] = Shape(p, "PaneB" + i, ImageShape.RoundedRectangle, Pane, new Vector2(-290f + i * 145f, -80f), new Vector2(120f, 80f), s);
        }
        Shape(p, "Crack", ImageShape.Cross, Red, new Vector2(145f, 40f), new Vector2(60f, 60f), s);
        return (Figure(p, 2, new Vector2(-290f, -40f), s), panes);
    }

    /// <summary>
    /// Shape i takes colour i, so both arrays must keep the same length.
    /// </summary>
    private static void Figures(GameObject p, float s)
    {
        ImageShape[] shapes = [ImageShape.Circle, ImageShape.Star, ImageShape.RoundedRectangle, ImageShape.Heart];
        Color[] colors = [new(0.98f, 0.82f, 0.30f), new(0.98f, 0.36f, 0.52f), new(0.35f, 0.65f, 1f), new(0.60f, 0.90f, 0.50f)];
        for (int i = 0; i < shapes.Length; i++)
        {
            Shape(p, "Disc" + i, ImageShape.Circle, new Color(0.92f, 0.94f, 0.96f), new Vector2(-330f + i * 220f, -80f), new Vector2(180f, 70f), s);
            Shape(p, "Figure" + i, shapes[i], colors[i], new Vector2(-330f + i * 220f, 40f), new Vector2(110f, 110f), s);
        }
        Figure(p, 4, new Vector2(-110f, -60f), s);
    }

    private static void Platforms(GameObject p, float s)
    {
        var ring = Shape(p, "RingA", ImageShape.Ring, new Color(0.95f, 0.82f, 0.30f), new Vector2(-230f, -10f), new Vector2(280f, 280f), s);
        ring.RingThickness = 0.2f;
        var inner = Shape(p, "RingB", ImageShape.Ring, new Color(0.98f, 0.36f, 0.52f), new Vector2(200f, -30f), new Vector2(220f, 220f), s);
        inner.RingThickness = 0.25f;
        Shape(p, "Hub", ImageShape.Circle, new Color(0.92f, 0.94f, 0.96f), new Vector2(-230f, -10f), new Vector2(90f, 90f), s);
        Figure(p, 6, new Vector2(-230f, 40f), s);
        Figure(p, 3, new Vector2(200f, 40f), s);
    }

    /// <summary>A rewarded video: a short scene that plays while the video runs.</summary>
    private string Video(GameObject area, int index)
    {
        // Odd indexes give the bridge, even ones the red light. A negative odd index has remainder
        // -1 in C#, so it gives the red light too.
        bool bridge = index % 2 == 1;
        var ground = MenuWidgets.Fill(area, "Ground");
        ground.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 24f;
            i.Color = bridge ? new Color(0.12f, 0.20f, 0.38f) : new Color(0.93f, 0.76f, 0.45f);
            i.RaycastTarget = false;
        });
        var stage = MenuWidgets.Element(area, "Stage", Centre, new Vector2(0f, -20f), new Vector2(940f, 330f));
        string title = bridge ? "Glass bridge" : "Red light, green light";
        // Light text on the night of the bridge, dark text on the sand of the field.
        var ink = bridge ? new Color(1f, 1f, 1f, 0.95f) : new Color(0.20f, 0.12f, 0.05f, 0.95f);
        MenuWidgets.Label(area, "Title", title, new Vector2(0f, 1f), new Vector2(330f, -50f), new Vector2(600f, 56f), 44f, TextAnchor.MiddleLeft, true, ink);
        // Starts empty because the Step closure writes the text from its first call on.
        var caption = MenuWidgets.Label(area, "Caption", "", new Vector2(0f, 1f), new Vector2(330f, -96f), new Vector2(600f, 34f), 26f, TextAnchor.MiddleLeft, false, ink);
        var motion = stage.AddComponent<HouseAdMotion>();
        if (bridge)
        {
            var (runner, panes) = GlassBridge(stage, 1f);
            motion.Step = t =>
            {
                // One hop lasts 0.9 s and six make a round of 5.4 s: 0 is the start block, 1 to 4
                // are panes, 5 is the end block. At t = 2.0, 2.0 / 0.9 = 2.22 gives hop 2, so x =
                // -145 on the upper row.
                int hop = (int)(t / 0.9f) % 6;
                float x = hop == 0 ? -430f : hop == 5 ? 430f : -290f + (hop - 1) * 145f;
                bool top = hop is 2 or 4;
                // Half a sine wave per hop: zero at both ends and 30 in the middle, so the runner
                // is back down whenever x changes. At t = 2.0 the lift is about 19.
                float lift = MathF.Sin((t / 0.9f % 1f) * MathF.PI) * 30f;
                runner.AnchoredPosition = new Vector2(x, (top ? 80f : -40f) + lift);
                caption.Value = hop == 5 ? "Made it across!" : "One pane holds. The other breaks.";
                // Lights the pane in column hop - 1 whose row matches top, and resets the others.
                // Hop 2 lights index 2; hop 0 matches no column.
                for (int i = 0; i < panes.Length; i++) panes[i].Color = i / 2 == hop - 1 && (i % 2 == 0) == top ? new Color(0.85f, 1f, 0.9f, 0.8f) : Pane;
            };
            return title + " video";
        }
        var (light, face, eyes) = RedLight(stage, 1f);
        var runners = stage.Transform;
        // The same x positions at which RedLight places its runners.
        float[] starts = [-320f, -170f, -20f];
        motion.Step = t =>
        {
            // Each round of 3.2 s is 2 s of green, then 1.2 s of red.
            bool green = t % 3.2f < 2f;
            light.Color = green ? Green : Red;
            // On green the head takes the hair colour and loses its eyes, so the doll seems to
            // look away.
            face.Color = green ? new Color(0.12f, 0.10f, 0.10f) : SkinTone;
            eyes.SetActive(!green);
            caption.Value = green ? "Green light: run!" : "Red light: freeze!";
            // Counts green seconds only, at 40 units each; Min holds the value through red, which
            // freezes the runners. At t = 4.0 that is (1 × 2 + 0.8) × 40 = 112.
            float run = (MathF.Floor(t / 3.2f) * 2f + MathF.Min(t % 3.2f, 2f)) * 40f;
            for (int i = 0; i < 3; i++)
            {
                if (runners.Find("Runner" + (i + 1)) is not { } r || r.GameObject.GetComponent<RectTransform>() is not { } rect) continue;
                // Each runner is 12% of the first one's speed slower than the one before, so the
                // three spread out.
                float x = starts[i] + run * (1f - i * 0.12f);
                // Past x = 280, just short of the finish line, a runner goes on from its start.
                // The first one at x = 320 is put at -320 + 40 = -280.
                rect.AnchoredPosition = new Vector2(x > 280f ? starts[i] + (x - 280f) % 600f : x, -48f);
            }
        };
        return title + " video";
    }
}
