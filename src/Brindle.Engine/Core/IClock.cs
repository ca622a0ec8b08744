namespace Brindle.Engine.Core;

/// <summary>A source of real (wall) time in seconds since the clock started.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never decreases.</summary>
    double Now { get; }
}
