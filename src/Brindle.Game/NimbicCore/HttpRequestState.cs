namespace Brindle.Game.NimbicCore;

/// <summary>Where one call of the pipeline stands.</summary>
public enum HttpRequestState
{
    Sent = 0,
    Received = 1,
    Idle = 2,
    Error = 3,
}
