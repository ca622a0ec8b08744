namespace Brindle.Game.NimbicCore;

/// <summary>The envelope of a JSON answer: HTTP code, status text and data.</summary>
public sealed class HttpResponseObject
{
    public int code { get; set; }

    public string? status { get; set; }

    public object? data { get; set; }
}
