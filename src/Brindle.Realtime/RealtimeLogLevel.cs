/*
 * Grades log entries by severity, rising from Debug to Error.
 */
namespace Brindle.Realtime;

public enum RealtimeLogLevel
{
    Debug,
    Information,
    Warning,
    Error,
}
