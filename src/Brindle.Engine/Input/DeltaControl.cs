namespace Brindle.Engine.Input;

/// <summary>
/// A 2-vector that sums what was written since the previous update (pointer movement, scroll) and
/// reads zero in a frame it was not fed.
/// </summary>
public sealed class DeltaControl : Vector2Control
{
    internal DeltaControl(InputDevice device, InputControl? parent, string name)
        : base(device, parent, name, "Delta", accumulates: true)
    {
    }
}
