using System.Numerics;
using Brindle.Engine.Input;

namespace Brindle.Game.Bots;

/// <summary>
/// The bot's hands: a gamepad added to its World's input system. Values written here are seen by the
/// game's actions at the start of the next frame, like a real device's.
/// </summary>
public sealed class BotControls
{
    private readonly InputSystem _input;

    internal BotControls(InputSystem input)
    {
        _input = input;
        Gamepad = input.AddDevice<Gamepad>();
    }

    public Gamepad Gamepad { get; }

    /// <summary>The movement stick, each axis -1 to 1 (+y forward).</summary>
    public Vector2 Move { get; private set; }

    /// <summary>The look stick, each axis -1 to 1.</summary>
    public Vector2 Look { get; private set; }

    public void SetMove(Vector2 value)
    {
        Move = Clamp(value);
        _input.WriteValue("<Gamepad>/leftStick", Move);
    }

    public void SetLook(Vector2 value)
    {
        Look = Clamp(value);
        _input.WriteValue("<Gamepad>/rightStick", Look);
    }

    /// <summary>Holds or releases a button by its gamepad control name ("buttonSouth" jumps, "leftTrigger" sprints).</summary>
    public void SetButton(string control, bool pressed) => _input.WriteValue("<Gamepad>/" + control, pressed ? 1f : 0f);

    public void Jump(bool pressed) => SetButton("buttonSouth", pressed);

    public void Sprint(bool pressed) => SetButton("leftTrigger", pressed);

    /// <summary>Lets go of everything.</summary>
    public void Release()
    {
        SetMove(Vector2.Zero);
        SetLook(Vector2.Zero);
        Jump(false);
        Sprint(false);
    }

    private static Vector2 Clamp(Vector2 v) => v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
}
