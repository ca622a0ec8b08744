namespace Brindle.Backend.Content;

/// <summary>A data file of the back-end's content is missing or malformed; the message names the file and the fault.</summary>
public sealed class ContentException(string file, string fault) : Exception($"Content file {file}: {fault}")
{
    public string File { get; } = file;
}
