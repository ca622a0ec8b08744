/*
 * Adapts the menu's widget helpers to the interface the platform overlays draw through. It holds
 * no state: colours are read from MenuWidgets on each access and the building methods forward
 * their arguments there, so a change to those helpers changes menu and overlays together. Only
 * Button decides anything itself, choosing a colour and a text size.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Platform.Overlay;

namespace Brindle.Game.Menu;

/// <summary>The platform's overlays drawn with the menu's own pieces, so the store dialog, the ads and the consent card share the game's look.</summary>
public sealed class MenuOverlayKit : IOverlayKit
{
    public Color TextColor => MenuWidgets.TextColor;

    public Color DimText => MenuWidgets.DimText;

    public Color Highlight => MenuWidgets.Gold;

    public GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) => MenuWidgets.Element(parent, name, anchor, position, size);

    public GameObject Fill(GameObject parent, string name) => MenuWidgets.Fill(parent, name);

    /// <summary>
    /// A null colour is passed on as it is, leaving the choice to MenuWidgets.Panel.
    /// </summary>
    public GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null) =>
        MenuWidgets.Panel(parent, name, anchor, position, size, color);

    public Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 box, float size, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, Color? color = null) =>
        MenuWidgets.Label(parent, name, text, anchor, position, box, size, align, bold, color);

    /// <summary>
    /// A tone other than Go or Accent gets the Quiet colour. Text size depends on height alone: 49
    /// high gives SmallText, exactly 50 gives BodyText, whatever the width or caption length.
    /// </summary>
    public Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, Key? key, OverlayTone tone) =>
        MenuWidgets.Button(parent, name, caption, anchor, position, size, onClick, key, tone switch
        {
            OverlayTone.Go => MenuWidgets.Go,
            OverlayTone.Accent => MenuWidgets.Accent,
            _ => MenuWidgets.Quiet,
        }, size.Y < 50f ? MenuWidgets.SmallText : MenuWidgets.BodyText);
}
