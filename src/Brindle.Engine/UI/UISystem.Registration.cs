/*
 * Keeps the registered canvases and the focused input field. OrderCanvases rebuilds _ordered from
 * _canvases on each call, so a caller runs it before reading _ordered.
 */
namespace Brindle.Engine.UI;

public sealed partial class UISystem
{
    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        // Sequence breaks ties in OrderCanvases, as List.Sort is not stable; a canvas removed and
        // registered again goes behind its equals.
        canvas.Sequence = ++_sequence;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void SetFocus(InputField? field)
    {
        if (ReferenceEquals(FocusedInputField, field)) return;
        var previous = FocusedInputField;
        // Assigned before OnFocusLost runs, so the old field's handler already sees the new focus.
        FocusedInputField = field;
        previous?.OnFocusLost();
    }

    private void OrderCanvases()
    {
        _ordered.Clear();
        foreach (var c in _canvases)
            if (!c.IsDestroyed && c.IsActiveAndEnabled && c.IsRootCanvas) _ordered.Add(c);
        _ordered.Sort(static (a, b) =>
        {
            int wa = a.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
            int wb = b.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
            if (wa != wb) return wa.CompareTo(wb);
            int s = a.SortingOrder.CompareTo(b.SortingOrder);
            return s != 0 ? s : a.Sequence.CompareTo(b.Sequence);
        });
    }
}
