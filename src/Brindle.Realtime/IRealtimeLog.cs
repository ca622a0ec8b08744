namespace Brindle.Realtime;

/// <summary>Where the client package writes its diagnostics. Called on the thread that drives the client.</summary>
public interface IRealtimeLog
{
    void Write(RealtimeLogLevel level, string message);
}
