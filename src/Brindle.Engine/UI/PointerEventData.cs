using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.UI;

/// <summary>
/// What a pointer event carries. Positions are screen pixels, y up, origin lower left. A fresh record per
/// event, so a handler may keep it.
/// </summary>
public sealed record PointerEventData
{
    /// <summary><see cref="UISystem.MousePointerId"/> for the mouse, the touch id otherwise.</summary>
    public int PointerId { get; init; }

    public Vector2 Position { get; init; }

    /// <summary>Movement since the pointer's previous event.</summary>
    public Vector2 Delta { get; init; }

    /// <summary>Where the current press started.</summary>
    public Vector2 PressPosition { get; init; }

    public Vector2 ScrollDelta { get; init; }

    public bool IsPressed { get; init; }

    public bool Dragging { get; init; }

    /// <summary>The object under the pointer (the hit graphic's object), or null.</summary>
    public GameObject? PointerEnter { get; init; }

    /// <summary>The object that took the press, or null.</summary>
    public GameObject? PointerPress { get; init; }

    /// <summary>Set to false by <see cref="IInitializePotentialDragHandler"/> to drag from the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The frame of the World in which the event was raised.</summary>
    public long Frame { get; init; }
}
