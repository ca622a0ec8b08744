namespace Brindle.Realtime;

/// <summary>How a new room starts. <see cref="MaxPlayers"/> 0 means the server's largest room.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; init; }

    public bool IsVisible { get; init; } = true;

    public bool IsOpen { get; init; } = true;

    public IReadOnlyDictionary<string, object?>? CustomProperties { get; init; }

    /// <summary>Names of the properties shown in the lobby's room list.</summary>
    public IReadOnlyList<string>? LobbyProperties { get; init; }
}
