namespace Brindle.Realtime.Protocol;

/// <summary>A packet that does not decode: truncated, oversized, out of range or of an unknown kind.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string reason)
        : base(reason)
    {
    }
}
