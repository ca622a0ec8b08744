/*
 * Turns processor text into filter objects and gives them a typed front for floats and 2-vectors.
 * ParseList splits the text through NameAndParameters, and Create picks a processor for each item,
 * reads its parameters over defaults and checks ranges where it must. The public Process overloads
 * check Kind, wrap the number in an InputValue and hand it to the abstract Process that each
 * derived class supplies. Bad text surfaces as a FormatException at parse time, before a value is
 * processed.
 */
using System.Globalization;
using System.Numerics;

namespace Brindle.Engine.Input;

/// <summary>
/// A value filter of a binding or an action, written as text: "StickDeadzone(min=0.1)",
/// "ScaleVector2(x=40,y=40)", "NormalizeVector2", "InvertVector2(invertX=false,invertY=true)",
/// "AxisDeadzone(min=0.1,max=0.9)", "Scale(factor=2)", "Clamp(min=-1,max=1)", "Invert". A list is
/// comma-separated and runs left to right. Names and parameters ignore case; anything else is an error.
/// Processors are immutable.
/// </summary>
public abstract class InputProcessor
{
    private const string What = "processor";

    /// <summary>
    /// Being internal, it keeps classes outside this assembly from deriving.
    /// </summary>
    internal InputProcessor()
    {
    }

    public abstract string Name { get; }

    /// <summary><see cref="float"/> or <see cref="Vector2"/>: the values the processor takes.</summary>
    public Type ValueType => Kind == InputValueKind.Float ? typeof(float) : typeof(Vector2);

    /// <summary>
    /// Must be Float or Vector2: ValueType reports every other kind as Vector2, while both public
    /// Process overloads would throw for it.
    /// </summary>
    internal abstract InputValueKind Kind { get; }

    /// <summary>
    /// Does the filtering without a check of the value's kind here; the public overloads compare
    /// Kind first, so a direct caller must pass a matching value.
    /// </summary>
    internal abstract InputValue Process(InputValue value);

    /// <summary>Applies a float processor.</summary>
    /// <exception cref="InvalidOperationException">for a 2-vector processor.</exception>
    public float Process(float value) => Kind == InputValueKind.Float
        ? Process(InputValue.Float(value)).AsFloat
        : throw new InvalidOperationException($"{Name} processes 2-vectors, not floats");

    /// <summary>Applies a 2-vector processor.</summary>
    /// <exception cref="InvalidOperationException">for a float processor.</exception>
    public Vector2 Process(Vector2 value) => Kind == InputValueKind.Vector2
        ? Process(InputValue.Vec2(value)).AsVector2
        : throw new InvalidOperationException($"{Name} processes floats, not 2-vectors");

    /// <summary>Parses a processor list ("" gives none).</summary>
    /// <exception cref="FormatException">naming the text and the fault.</exception>
    public static IReadOnlyList<InputProcessor> ParseList(string text)
    {
        var result = new List<InputProcessor>();
        // Splitting happens outside the try, so its errors pass through unwrapped; only errors
        // from Create gain the full list text below.
        foreach (var item in NameAndParameters.ParseList(text, "processor list"))
        {
            try
            {
                // The first bad item ends the parse, so callers get a whole list or an exception.
                result.Add(Create(item));
            }
            catch (FormatException e)
            {
                throw new FormatException($"processor list \"{text}\": {e.Message}", e);
            }
        }
        return result;
    }

    private static InputProcessor Create(NameAndParameters item)
    {
        // Lowercasing makes names case-insensitive, so case labels must be lowercase. Messages use
        // item.Name to show the spelling given.
        switch (item.Name.ToLowerInvariant())
        {
            case "stickdeadzone":
            case "axisdeadzone":
            {
                float min = 0.125f, max = 0.925f;
                // The callbacks overwrite the captured locals, so a parameter left out keeps its
                // default.
                item.ReadParameters(What,
                    ("min", v => min = item.Float(What, "min", v)),
                    ("max", v => max = item.Float(What, "max", v)));
                // Runs after both reads because one given bound meets the other's default:
                // "AxisDeadzone(min=0.95)" fails, as the default max is 0.925. Equal bounds are
                // refused since Deadzone divides by max - min.
                if (min < 0f || max <= min)
                    throw new FormatException($"{item.Name}: needs 0 <= min < max, got min={F(min)} max={F(max)}");
                return item.Name.Equals("stickdeadzone", StringComparison.OrdinalIgnoreCase)
                    ? new StickDeadzoneProcessor(min, max)
                    : new AxisDeadzoneProcessor(min, max);
            }
            case "scalevector2":
            {
                float x = 1f, y = 1f;
                item.ReadParameters(What,
                    ("x", v => x = item.Float(What, "x", v)),
                    ("y", v => y = item.Float(What, "y", v)));
                return new ScaleVector2Processor(x, y);
            }
            case "normalizevector2":
                item.ReadParameters(What);
                return new NormalizeVector2Processor();
            case "invertvector2":
            {
                // Both axes default to true, so inverting only Y takes an explicit invertX=false.
                bool x = true, y = true;
                item.ReadParameters(What,
                    ("invertX", v => x = item.Bool(What, "invertX", v)),
                    ("invertY", v => y = item.Bool(What, "invertY", v)));
                return new InvertVector2Processor(x, y);
            }
            case "scale":
            {
                float factor = 1f;
                item.ReadParameters(What, ("factor", v => factor = item.Float(What, "factor", v)));
                return new ScaleProcessor(factor);
            }
            case "clamp":
            {
                float min = 0f, max = 1f;
                item.ReadParameters(What,
                    ("min", v => min = item.Float(What, "min", v)),
                    ("max", v => max = item.Float(What, "max", v)));
                // Equal bounds are allowed here, unlike for the deadzones.
                if (max < min) throw new FormatException($"{item.Name}: needs min <= max, got min={F(min)} max={F(max)}");
                return new ClampProcessor(min, max);
            }
            case "invert":
                item.ReadParameters(What);
                return new InvertProcessor();
            default:
                throw new FormatException(
                    $"unknown processor '{item.Name}' (known: StickDeadzone, AxisDeadzone, ScaleVector2, NormalizeVector2, InvertVector2, Scale, Clamp, Invert)");
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a point, as a comma also separates
    /// parameters.
    /// </summary>
    internal static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Rescales a magnitude: below min → 0, above max → 1, linear in between.</summary>
    internal static float Deadzone(float magnitude, float min, float max)
    {
        // With min 0.125 and max 0.925, 0.525 gives 0.4 / 0.8 = 0.5. Needs max > min, or a
        // magnitude equal to both would divide zero by zero.
        if (magnitude < min) return 0f;
        if (magnitude > max) return 1f;
        return (magnitude - min) / (max - min);
    }
}
