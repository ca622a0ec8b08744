namespace Brindle.Backend.Storage;

/// <summary>One refused call or operation: when (Unix ms), which process, what was asked, the error code and message, and whom it concerned.</summary>
internal sealed class RefusalRow
{
    public long At { get; set; }
    public string Source { get; set; } = "";
    public string Route { get; set; } = "";
    public string Code { get; set; } = "";
    public string Message { get; set; } = "";
    public string? Subject { get; set; }
}
