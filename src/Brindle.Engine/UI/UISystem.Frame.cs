/*
 * Runs the interface's part of a frame. Layout is applied before the queued inputs are handled, so
 * hits are tested against up-to-date rectangles, and again at late update to take in later
 * changes.
 */
using Brindle.Engine.Core;

namespace Brindle.Engine.UI;

public sealed partial class UISystem
{
    public override void OnFrameStart(World world)
    {
        ApplyLayout();
        ProcessInputs();
    }

    public override void OnLateUpdate(World world) => ApplyLayout();

    /// <summary>Processes the fed inputs now (the frame does this itself; tests and tools may call it).</summary>
    public void ProcessInputs()
    {
        if (_pending.Count == 0) return;
        // The queue is copied and emptied first, so input fed by a handler waits for the next
        // call.
        var batch = _pending.ToArray();
        _pending.Clear();
        _droppedWarned = false;
        foreach (var input in batch)
        {
            // Caught per input, so one failure does not lose the rest of the batch.
            try
            {
                switch (input.Kind)
                {
                    case InputKind.Pointer: ProcessPointer(input.PointerId, input.Vector, input.Pressed); break;
                    case InputKind.Remove: ProcessRemove(input.PointerId); break;
                    case InputKind.Scroll: ProcessScroll(input.PointerId, input.Vector); break;
                    case InputKind.Text: FocusedInputField?.InsertText(input.Text!); break;
                    case InputKind.Key: FocusedInputField?.ProcessKey(input.Key); break;
                }
            }
            catch (Exception ex)
            {
                _world.Log.Error("Interface: exception while handling input", ex);
            }
        }
    }
}
