/*
 * Carries one directory_rooms row both ways: its property names serve as the insert parameters in
 * DirectoryStore.ReplaceRoomsAsync and as the column aliases that LiveRoomsAsync reads back.
 */
namespace Brindle.Backend.Storage;

internal sealed class DirectoryRoomRow
{
    public string ServerId { get; set; } = "";
    public string AppId { get; set; } = "";
    public string AppVersion { get; set; } = "";
    public string Name { get; set; } = "";
    public int Players { get; set; }
    public int MaxPlayers { get; set; }
    public int IsOpen { get; set; }
    public int IsVisible { get; set; }
    public string? Master { get; set; }
    public long CreatedAt { get; set; }
    public string? Lobby { get; set; }
    public string? Shown { get; set; }
}
