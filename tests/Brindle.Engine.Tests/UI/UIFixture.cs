/*
 * Sets up a world with its UI system for the interface tests and gives them short ways to create
 * canvases and boxes, feed pointer states and advance the world. Input goes in through Pointer,
 * Step lets it be handled, and an EventRecorder placed on an object then holds what arrived there.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Engine.Tests.UI;

/// <summary>A World with a 800 × 600 screen and helpers to build boxes in screen pixels (y up) and to drive the mouse.</summary>
public sealed class UIFixture : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public UIFixture()
    {
        World = _worlds.Create("ui");
        UI = UISystem.Of(World);
        // The expected pixel values in the tests are worked out from this size.
        UI.SetScreenSize(800, 600);
    }

    public World World { get; }

    public UISystem UI { get; }

    public Canvas Canvas(int sortingOrder = 0, string name = "Canvas")
    {
        var go = new GameObject(World, name);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An object under <paramref name="parent"/> whose rectangle is (x, y, w, h) in its parent's units, lower left anchored.</summary>
    public GameObject Box(Component parent, string name, float x, float y, float w, float h)
    {
        var go = parent.GameObject.CreateChild(name);
        var rt = go.AddComponent<RectTransform>();
        // Both anchors and the pivot are at the lower left, so x and y are the offset from the
        // parent's corner and the size does not change with the parent.
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return go;
    }

    public Image ImageBox(Component parent, string name, float x, float y, float w, float h) =>
        Box(parent, name, x, y, w, h).AddComponent<Image>();

    /// <summary>
    /// Several calls may come before one Step; they are handled in order, not reduced to the last
    /// state.
    /// </summary>
    public void Pointer(float x, float y, bool pressed, int id = UISystem.MousePointerId) => UI.SetPointer(id, new Vector2(x, y), pressed);

    public void Step() => World.Step();

    /// <summary>
    /// Press and release happen within a single step, so a click must not depend on the button
    /// being held across frames.
    /// </summary>
    public void Click(float x, float y)
    {
        Pointer(x, y, true);
        Pointer(x, y, false);
        Step();
    }

    /// <summary>
    /// The world belongs to _worlds and is released through it.
    /// </summary>
    public void Dispose() => _worlds.Dispose();
}

/// <summary>Records the pointer events an object receives.</summary>
public sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = new();

    /// <summary>
    /// Runs parallel to Events: entry i describes event i. Clearing only Events breaks that
    /// pairing, so clear both before matching by index.
    /// </summary>
    public List<PointerEventData> Data { get; } = new();

    public void OnPointerDown(PointerEventData eventData) => Add("down", eventData);
    public void OnPointerUp(PointerEventData eventData) => Add("up", eventData);
    public void OnPointerClick(PointerEventData eventData) => Add("click", eventData);
    public void OnBeginDrag(PointerEventData eventData) => Add("begin", eventData);
    public void OnDrag(PointerEventData eventData) => Add("drag", eventData);
    public void OnEndDrag(PointerEventData eventData) => Add("end", eventData);

    private void Add(string name, PointerEventData e)
    {
        Events.Add(name);
        // Stored as received; tests that compare deltas of two drags need each event to carry its
        // own data.
        Data.Add(e);
    }
}
