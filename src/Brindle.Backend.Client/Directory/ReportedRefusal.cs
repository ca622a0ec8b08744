namespace Brindle.Backend.Client.Directory;

/// <summary>An operation a room server refused: when (Unix ms), which operation, the error code, the message and the room.</summary>
public sealed record ReportedRefusal(long At, string Operation, string Code, string Message, string? Room);
