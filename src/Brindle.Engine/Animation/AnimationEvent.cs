namespace Brindle.Engine.Animation;

/// <summary>
/// A call made when a clip's playback passes <see cref="NormalizedTime"/> (0 = start, 1 = end of the clip):
/// the method <see cref="FunctionName"/> is called on every behaviour of the animator's object, with the
/// <see cref="Argument"/> (an int, float or string) when the method takes one, or with no argument.
/// Immutable.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float normalizedTime, string functionName)
        : this(normalizedTime, functionName, (object?)null)
    {
    }

    public AnimationEvent(float normalizedTime, string functionName, int argument)
        : this(normalizedTime, functionName, (object)argument)
    {
    }

    public AnimationEvent(float normalizedTime, string functionName, float argument)
        : this(normalizedTime, functionName, (object)argument)
    {
    }

    public AnimationEvent(float normalizedTime, string functionName, string argument)
        : this(normalizedTime, functionName, (object)argument)
    {
    }

    private AnimationEvent(float normalizedTime, string functionName, object? argument)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        if (!float.IsFinite(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime), "An event time must be a finite number.");
        NormalizedTime = Math.Clamp(normalizedTime, 0f, 1f);
        FunctionName = functionName;
        Argument = argument;
        Arguments = argument is null ? Array.Empty<object?>() : new[] { argument };
    }

    /// <summary>Where in the clip the event fires, 0 to 1.</summary>
    public float NormalizedTime { get; }

    public string FunctionName { get; }

    /// <summary>The int, float or string handed to the method, or null.</summary>
    public object? Argument { get; }

    internal object?[] Arguments { get; }

    public override string ToString() => Argument is null ? $"{FunctionName}@{NormalizedTime}" : $"{FunctionName}({Argument})@{NormalizedTime}";
}
