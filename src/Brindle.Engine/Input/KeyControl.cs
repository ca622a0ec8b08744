namespace Brindle.Engine.Input;

/// <summary>One key of a <see cref="Keyboard"/>.</summary>
public sealed class KeyControl : ButtonControl
{
    internal KeyControl(Keyboard keyboard, Key key)
        : base(keyboard, null, Keyboard.ControlNameOf(key), "Key")
    {
        Key = key;
    }

    public Key Key { get; }
}
