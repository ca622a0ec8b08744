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

    /// <summary>
    /// Asks that only the master client may name a master, change room properties and open or close the
    /// room (the server may also apply this to every room). Other members are refused with <see cref="ErrorCode.NotAllowed"/>.
    /// </summary>
    public bool MasterOnly { get; init; }
}
