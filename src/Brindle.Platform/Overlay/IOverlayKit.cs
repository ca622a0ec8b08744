using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;

namespace Brindle.Platform.Overlay;

/// <summary>
/// The pieces the platform's overlays (store dialog, ads, consent) are drawn with, in the game's own style, so
/// they look like part of it. Positions are canvas units of a 1280 × 720 reference canvas, y up, relative to an
/// anchor of the parent; (0.5, 0.5) centres. Main thread only.
/// </summary>
public interface IOverlayKit
{
    /// <summary>The light text colour.</summary>
    Color TextColor { get; }

    /// <summary>The dimmed text colour for secondary lines.</summary>
    Color DimText { get; }

    /// <summary>The highlight colour (prices, rewards).</summary>
    Color Highlight { get; }

    /// <summary>An empty element of <paramref name="size"/> at <paramref name="position"/> from <paramref name="anchor"/>.</summary>
    GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size);

    /// <summary>A child filling its parent.</summary>
    GameObject Fill(GameObject parent, string name);

    /// <summary>A rounded panel; the default colour is the game's dark panel.</summary>
    GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null);

    Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 box, float size, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, Color? color = null);

    /// <summary>A button; with <paramref name="key"/> the key shows on it and pressing the key presses it.</summary>
    Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, Key? key, OverlayTone tone);
}
