using System.Data.Common;
using Dapper;

namespace Brindle.Backend.Storage;

/// <summary>
/// The region directory: room servers with the time of their last report, their rooms, and the players online by
/// minute. A server whose last report is older than the directory's time to live counts as gone; readers leave it
/// out, and its rows are deleted a while later.
/// </summary>
internal static class DirectoryStore
{
    private const string ServerColumns = "id AS Id, address AS Address, port AS Port, capacity AS Capacity, connections AS Connections, started_at AS StartedAt, seen_at AS SeenAt, counts AS Counts";
    private const string RoomColumns = "server_id AS ServerId, app_id AS AppId, app_version AS AppVersion, name AS Name, players AS Players, max_players AS MaxPlayers, is_open AS IsOpen, is_visible AS IsVisible, master AS Master, created_at AS CreatedAt, lobby AS Lobby, shown AS Shown";

    /// <summary>Rows of servers silent for this long are deleted.</summary>
    public const long ForgetAfterMs = 60_000;

    public static Task UpsertServerAsync(DbConnection c, DbTransaction t, RoomServerRow s) =>
        c.ExecuteAsync(
            "INSERT INTO room_servers (id, address, port, capacity, connections, started_at, seen_at, counts) VALUES (@Id, @Address, @Port, @Capacity, @Connections, @StartedAt, @SeenAt, @Counts) " +
            "ON CONFLICT (id) DO UPDATE SET address = excluded.address, port = excluded.port, capacity = excluded.capacity, connections = excluded.connections, started_at = excluded.started_at, seen_at = excluded.seen_at, counts = excluded.counts",
            s, t);

    /// <summary>Replaces the rooms of one server.</summary>
    public static async Task ReplaceRoomsAsync(DbConnection c, DbTransaction t, string serverId, IReadOnlyCollection<DirectoryRoomRow> rooms)
    {
        await c.ExecuteAsync("DELETE FROM directory_rooms WHERE server_id = @serverId", new { serverId }, t);
        if (rooms.Count > 0)
        {
            await c.ExecuteAsync(
                "INSERT INTO directory_rooms (server_id, app_id, app_version, name, players, max_players, is_open, is_visible, master, created_at, lobby, shown) " +
                "VALUES (@ServerId, @AppId, @AppVersion, @Name, @Players, @MaxPlayers, @IsOpen, @IsVisible, @Master, @CreatedAt, @Lobby, @Shown) ON CONFLICT DO NOTHING",
                rooms, t);
        }
    }

    /// <summary>Keeps the most players seen in the minute starting at <paramref name="minute"/> (Unix ms).</summary>
    public static Task SamplePlayersAsync(DbConnection c, DbTransaction t, string serverId, long minute, int players) =>
        c.ExecuteAsync(
            "INSERT INTO player_samples (server_id, minute, players) VALUES (@serverId, @minute, @players) " +
            "ON CONFLICT (server_id, minute) DO UPDATE SET players = CASE WHEN excluded.players > player_samples.players THEN excluded.players ELSE player_samples.players END",
            new { serverId, minute, players }, t);

    /// <summary>Deletes servers silent for <see cref="ForgetAfterMs"/>, their rooms, and samples older than a day.</summary>
    public static async Task ForgetOldAsync(DbConnection c, DbTransaction t, long now)
    {
        var before = now - ForgetAfterMs;
        await c.ExecuteAsync("DELETE FROM directory_rooms WHERE server_id IN (SELECT id FROM room_servers WHERE seen_at < @before)", new { before }, t);
        await c.ExecuteAsync("DELETE FROM room_servers WHERE seen_at < @before", new { before }, t);
        await c.ExecuteAsync("DELETE FROM player_samples WHERE minute < @day", new { day = now - (24 * 3_600_000L) }, t);
    }

    public static async Task<List<RoomServerRow>> LiveServersAsync(DbConnection c, long since) =>
        (await c.QueryAsync<RoomServerRow>($"SELECT {ServerColumns} FROM room_servers WHERE seen_at >= @since ORDER BY id", new { since })).AsList();

    /// <summary>The rooms of live servers, <paramref name="except"/>'s left out; only visible ones unless <paramref name="all"/>.</summary>
    public static async Task<List<DirectoryRoomRow>> LiveRoomsAsync(DbConnection c, long since, string? except, bool all) =>
        (await c.QueryAsync<DirectoryRoomRow>(
            $"SELECT {RoomColumns} FROM directory_rooms WHERE server_id IN (SELECT id FROM room_servers WHERE seen_at >= @since) " +
            (except is null ? "" : "AND server_id <> @except ") + (all ? "" : "AND is_visible = 1 ") + "ORDER BY created_at, server_id, name",
            new { since, except })).AsList();

    /// <summary>Players online per minute since <paramref name="since"/>, over every server.</summary>
    public static async Task<List<PlayerSample>> PlayersByMinuteAsync(DbConnection c, long since) =>
        (await c.QueryAsync<PlayerSample>(
            "SELECT minute AS Minute, CAST(SUM(players) AS BIGINT) AS Players FROM player_samples WHERE minute >= @since GROUP BY minute ORDER BY minute",
            new { since })).AsList();

    internal sealed class PlayerSample
    {
        public long Minute { get; set; }
        public long Players { get; set; }
    }
}
