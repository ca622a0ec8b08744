namespace Brindle.Backend.Storage;

/// <summary>A remembered request: the route it was made on and its first answer (null while it is being answered).</summary>
internal sealed class RequestRow
{
    public string Route { get; set; } = "";

    public string? Answer { get; set; }
}
