/*
 * Implements the value transformations applied to input, some on 2-vectors and some on floats.
 * Each processor takes its settings at construction and keeps no state between calls, so a result
 * depends only on the value passed in. Kind must agree with the accessor that Process reads and
 * the InputValue it builds. ToString writes the name and settings in the "Name(param=value)" form
 * that NameAndParameters parses.
 */
using System.Numerics;

namespace Brindle.Engine.Input;

/// <summary>A stick dead zone on the vector's length; the direction is kept.</summary>
internal sealed class StickDeadzoneProcessor(float min, float max) : InputProcessor
{
    public override string Name => "StickDeadzone";
    internal override InputValueKind Kind => InputValueKind.Vector2;

    internal override InputValue Process(InputValue value)
    {
        var v = value.AsVector2;
        float m = v.Length();
        float scaled = Deadzone(m, min, max);
        // Dividing by the length gives the direction, which is then given the new length: (0.6,
        // 0.8) with a scaled length of 0.5 becomes (0.3, 0.4). A scaled length of 0 returns zero
        // directly, which avoids 0/0 for a centred stick.
        return InputValue.Vec2(scaled == 0f ? Vector2.Zero : v / m * scaled);
    }

    public override string ToString() => $"StickDeadzone(min={F(min)},max={F(max)})";
}

/// <summary>A dead zone on a float's absolute value; the sign is kept.</summary>
internal sealed class AxisDeadzoneProcessor(float min, float max) : InputProcessor
{
    public override string Name => "AxisDeadzone";
    internal override InputValueKind Kind => InputValueKind.Float;

    internal override InputValue Process(InputValue value)
    {
        float f = value.AsFloat;
        // The dead zone works on the magnitude and the sign is put back afterwards, so both
        // directions behave alike. Sign(0) is 0, so a zero input stays zero.
        return InputValue.Float(MathF.Sign(f) * Deadzone(MathF.Abs(f), min, max));
    }

    public override string ToString() => $"AxisDeadzone(min={F(min)},max={F(max)})";
}

internal sealed class ScaleVector2Processor(float x, float y) : InputProcessor
{
    public override string Name => "ScaleVector2";
    internal override InputValueKind Kind => InputValueKind.Vector2;
    /// <summary>
    /// Multiplies per component: (0.5, -1) with x=2 and y=3 gives (1, -3). Unequal factors
    /// therefore change the direction too.
    /// </summary>
    internal override InputValue Process(InputValue value) => InputValue.Vec2(value.AsVector2 * new Vector2(x, y));
    public override string ToString() => $"ScaleVector2(x={F(x)},y={F(y)})";
}

/// <summary>Unit length; zero stays zero.</summary>
internal sealed class NormalizeVector2Processor : InputProcessor
{
    public override string Name => "NormalizeVector2";
    internal override InputValueKind Kind => InputValueKind.Vector2;

    internal override InputValue Process(InputValue value)
    {
        var v = value.AsVector2;
        // Normalising a zero vector would divide by zero and give NaN. Any other length is lost:
        // (0.3, 0.4) becomes (0.6, 0.8).
        return InputValue.Vec2(v == Vector2.Zero ? v : Vector2.Normalize(v));
    }

    public override string ToString() => "NormalizeVector2";
}

internal sealed class InvertVector2Processor(bool invertX, bool invertY) : InputProcessor
{
    public override string Name => "InvertVector2";
    internal override InputValueKind Kind => InputValueKind.Vector2;

    internal override InputValue Process(InputValue value)
    {
        var v = value.AsVector2;
        return InputValue.Vec2(new Vector2(invertX ? -v.X : v.X, invertY ? -v.Y : v.Y));
    }

    /// <summary>
    /// The flags are written as lower-case words because bool's own text is "True" or "False".
    /// </summary>
    public override string ToString() =>
        $"InvertVector2(invertX={(invertX ? "true" : "false")},invertY={(invertY ? "true" : "false")})";
}

internal sealed class ScaleProcessor(float factor) : InputProcessor
{
    public override string Name => "Scale";
    internal override InputValueKind Kind => InputValueKind.Float;
    internal override InputValue Process(InputValue value) => InputValue.Float(value.AsFloat * factor);
    public override string ToString() => $"Scale(factor={F(factor)})";
}

internal sealed class ClampProcessor(float min, float max) : InputProcessor
{
    public override string Name => "Clamp";
    internal override InputValueKind Kind => InputValueKind.Float;
    /// <summary>
    /// Math.Clamp throws when min is greater than max, and that would surface here, on the first
    /// value processed, not at construction.
    /// </summary>
    internal override InputValue Process(InputValue value) => InputValue.Float(Math.Clamp(value.AsFloat, min, max));
    public override string ToString() => $"Clamp(min={F(min)},max={F(max)})";
}

internal sealed class InvertProcessor : InputProcessor
{
    public override string Name => "Invert";
    internal override InputValueKind Kind => InputValueKind.Float;
    internal override InputValue Process(InputValue value) => InputValue.Float(-value.AsFloat);
    public override string ToString() => "Invert";
}
