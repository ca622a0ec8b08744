using System.Numerics;

namespace Brindle.Engine.Input;

/// <summary>
/// A touchscreen with <see cref="TouchCount"/> fingers "touch0".."touch9" and "primaryTouch": the
/// first finger that goes down while there is no primary touch; it stays primary until it lifts, and
/// fingers already resting then do not take over. The pointer's "position", "delta" and "press" are
/// those of the primary touch.
/// </summary>
public sealed class Touchscreen : Pointer
{
    public const int TouchCount = 10;
    private readonly TouchControl[] _touches = new TouchControl[TouchCount];
    private int _primaryIndex = -1;

    public Touchscreen()
        : base("Touchscreen")
    {
        PrimaryTouch = new TouchControl(this, "primaryTouch");
        for (int i = 0; i < TouchCount; i++) _touches[i] = new TouchControl(this, "touch" + i);
        RegisterAlias("position", PrimaryTouch.Position);
        RegisterAlias("delta", PrimaryTouch.Delta);
        RegisterAlias("press", PrimaryTouch.Press);
    }

    public TouchControl PrimaryTouch { get; }
    public IReadOnlyList<TouchControl> Touches => _touches;
    public override Vector2Control Position => PrimaryTouch.Position;
    public override DeltaControl Delta => PrimaryTouch.Delta;
    public override ButtonControl Press => PrimaryTouch.Press;

    /// <summary>
    /// Feeds one finger (index 0..9): its position in pixels and whether it is down. An index out of
    /// range is logged and ignored.
    /// </summary>
    public void SetTouch(int index, Vector2 position, bool pressed)
    {
        if ((uint)index >= TouchCount)
        {
            LogError($"ignored touch index {index}; the touchscreen has fingers 0 to {TouchCount - 1}");
            return;
        }
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            LogError($"ignored a non-finite position {position} for touch {index}");
            return;
        }
        var touch = _touches[index];
        bool wasDown = touch.Press.Read(FrameSlot.Live).AsFloat >= ButtonControl.PressPoint;
        touch.Feed(position, pressed);
        if (_primaryIndex < 0 && pressed && !wasDown) _primaryIndex = index;
        if (_primaryIndex != index) return;
        PrimaryTouch.Feed(position, pressed);
        if (!pressed) _primaryIndex = -1;
    }
}
