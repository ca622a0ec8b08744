namespace Brindle.Realtime.Time;

/// <summary>A monotonic clock in seconds. Only differences between readings are meaningful.</summary>
public interface IRealtimeClock
{
    /// <summary>Seconds since an arbitrary, fixed origin; never goes backwards.</summary>
    double Now { get; }
}
