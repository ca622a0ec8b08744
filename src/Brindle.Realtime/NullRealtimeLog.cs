/*
 * Gives code that needs a log a shared, stateless sink whose writes do nothing.
 */
namespace Brindle.Realtime;

/// <summary>Discards every line.</summary>
public sealed class NullRealtimeLog : IRealtimeLog
{
    public static readonly NullRealtimeLog Instance = new();

    public void Write(RealtimeLogLevel level, string message)
    {
    }
}
