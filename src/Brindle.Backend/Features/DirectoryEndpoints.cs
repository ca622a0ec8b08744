/*
 * Takes a room server's report, stores it, and answers with the live servers, rooms and player
 * counts of the region. ReportAsync checks the key before it reads the body, then Validate bounds
 * the report, and StoreAsync writes it and reads the region back. StoreAsync does not check the
 * report again, so a caller must pass one that Validate would accept. The read follows the write
 * as a separate step, so reports that other servers commit in between can show up in the answer.
 */
using System.Text.Json;
using Brindle.Backend.Api;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Directory;
using Brindle.Backend.Storage;

namespace Brindle.Backend.Features;

/// <summary>
/// The region directory's one route: a room server reports itself and its rooms (behind the room servers' key) and
/// gets the region back. Any back-end on the same database serves it; the directory lives in the database.
/// </summary>
internal static class DirectoryEndpoints
{
    private const int MaxRooms = 20_000;
    /// <summary>
    /// Caps the shown values and the listed players of a room, each counted by itself.
    /// </summary>
    private const int MaxShown = 16;
    /// <summary>
    /// Longer ids, names and addresses are refused by Validate, while refusal texts are cut to this
    /// length by Clip.
    /// </summary>
    private const int MaxText = 64;
    private const int MaxLobbyChars = 8192;

    public static IEndpointRouteBuilder MapDirectory(this IEndpointRouteBuilder app)
    {
        // Without the cast the method would bind as a RequestDelegate and its IResult would never
        // be written.
        app.MapPost("/" + DirectoryClient.ReportRoute, (Func<HttpContext, Task<IResult>>)ReportAsync).ExcludeFromDescription();
        return app;
    }

    private static Task<IResult> ReportAsync(HttpContext h)
    {
        var s = h.RequestServices;
        var log = s.GetRequiredService<ILoggerFactory>().CreateLogger("Brindle.Backend.Directory");
        return ApiEndpoints.GuardAsync(h, log, async () =>
        {
            var options = s.GetRequiredService<BackendOptions>();
            CheckKey(h, options.RoomServerKey, s.GetRequiredService<RateLimits>(), log);
            RoomServerReport report;
            try
            {
                // Only the JSON literal null reaches this throw; a body of no bytes fails in the
                // parser and is answered as malformed.
                report = await JsonSerializer.DeserializeAsync<RoomServerReport>(h.Request.Body, BackendJson.Options, h.RequestAborted)
                    ?? throw ApiException.Invalid("body", "the request body is empty");
            }
            catch (JsonException ex)
            {
                throw ApiException.Invalid("body", $"malformed report at {ex.Path ?? "$"}");
            }

            Validate(report);
            var now = s.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds();
            var region = await StoreAsync(s.GetRequiredService<Database>(), report, now, (long)options.DirectoryTimeToLive.TotalMilliseconds);
            return ApiEndpoints.Ok(region);
        });
    }

    /// <summary>
    /// KeyCheck counts wrong keys here through the same RateLimits methods as for the admin calls,
    /// so wrong guesses at either key add up per address. With no key in the settings each report
    /// is refused, and the message says there is no directory.
    /// </summary>
    private static void CheckKey(HttpContext h, string? key, RateLimits limits, ILogger log) =>
        KeyCheck.Require(h, key, h.Request.Headers[DirectoryClient.KeyHeader].ToString(), limits,
            a => log.LogWarning("Directory report refused: wrong or missing room server key from {Address}", a),
            "Too many wrong keys from this address; try again later.",
            string.IsNullOrEmpty(key) ? "This back-end keeps no room directory." : "Room server key required.");

    /// <summary>
    /// The first broken rule throws and the whole report is refused, before anything is stored.
    /// Nulls are tested even where the types look non-null, because the deserializer can leave them
    /// in.
    /// </summary>
    private static void Validate(RoomServerReport r)
    {
        var s = r.Server ?? throw ApiException.Invalid("server", "required");
        if (!Text(s.Id) || !Text(s.Address)) throw ApiException.Invalid("server", $"id and address of 1 to {MaxText} characters");
        if (s.Port is <= 0 or > 65535 || s.Capacity < 0 || s.Connections < 0) throw ApiException.Invalid("server", "port 1 to 65535, capacity and connections not negative");
        // The list must be present but may be empty; app id and version may be empty strings but
        // not null.
        if (r.Realms is null || r.Realms.Count > 1000 || r.Realms.Any(x => x is null || !Text(x.AppId, true) || !Text(x.AppVersion, true) || x.Connections < 0 || x.PlayersInRooms < 0))
            throw ApiException.Invalid("realms", "at most 1000, with short ids and counts not negative");
        // Null rooms are valid and mean "no news": StoreAsync then leaves the stored rooms alone,
        // whereas an empty list still goes to ReplaceRoomsAsync.
        if (r.Rooms is { } rooms)
        {
            if (rooms.Count > MaxRooms) throw ApiException.Invalid("rooms", $"at most {MaxRooms}");
            foreach (var room in rooms)
            {
                // Comparing a null length or count gives false, so a missing master, lobby, shown
                // or players passes. The "== true" does the same for Any on a null collection.
                if (room is null || !Text(room.Name) || !Text(room.AppId, true) || !Text(room.AppVersion, true) || room.PlayerCount < 0 || room.MaxPlayers < 0
                    || room.Master?.Length > MaxText || room.Lobby?.Length > MaxLobbyChars
                    || room.Shown?.Count > MaxShown || room.Shown?.Any(kv => kv.Key.Length > MaxText || kv.Value.Length > MaxText) == true
                    || room.Players?.Count > MaxShown || room.Players?.Any(p => p is null || p.Length > MaxText) == true)
                {
                    throw ApiException.Invalid("rooms", $"each with a name of 1 to {MaxText} characters, counts not negative, at most {MaxShown} shown values and players");
                }
            }
        }
    }

    /// <summary>
    /// Accepts 1 to 64 characters, or 0 to 64 with emptyOk; null fails either way.
    /// </summary>
    private static bool Text(string? s, bool emptyOk = false) => s is not null && (emptyOk || s.Length > 0) && s.Length <= MaxText;

    /// <summary>Records the report in one transaction and reads the region as it now stands.</summary>
    public static async Task<RegionView> StoreAsync(Database db, RoomServerReport r, long now, long ttlMs)
    {
        var server = r.Server;
        await db.WriteAsync(async (c, t) =>
        {
            // The realm counts are kept as JSON in the server's row; the sums below read them back
            // with the same options, so the two must change together.
            await DirectoryStore.UpsertServerAsync(c, t, new RoomServerRow
            {
                Id = server.Id,
                Address = server.Address,
                Port = server.Port,
                Capacity = server.Capacity,
                Connections = server.Connections,
                StartedAt = server.StartedAt,
                SeenAt = now,
                Counts = JsonSerializer.Serialize(r.Realms, BackendJson.Options),
            });
            if (r.Rooms is { } rooms)
            {
                // Flags are stored as 1 or 0. Shown values and players share one JSON column,
                // which stays null when the room has neither.
                await DirectoryStore.ReplaceRoomsAsync(c, t, server.Id, [.. rooms.Select(x => new DirectoryRoomRow
                {
                    ServerId = server.Id,
                    AppId = x.AppId,
                    AppVersion = x.AppVersion,
                    Name = x.Name,
                    Players = x.PlayerCount,
                    MaxPlayers = x.MaxPlayers,
                    IsOpen = x.IsOpen ? 1 : 0,
                    IsVisible = x.IsVisible ? 1 : 0,
                    Master = x.Master,
                    CreatedAt = x.CreatedAt,
                    Lobby = x.Lobby,
                    Shown = x.Shown is null && x.Players is null ? null : JsonSerializer.Serialize(new RoomDetail(x.Shown, x.Players), BackendJson.Options),
                })]);
            }

            // Rounds down to the full minute, so samples within one minute carry the same stamp:
            // 125,000 becomes 120,000.
            await DirectoryStore.SamplePlayersAsync(c, t, server.Id, now - (now % 60_000), server.Connections);
            // Validate does not look at refusals, so they are bounded here: the first 100 are kept
            // and long texts are cut, and an overlong one does not cost the server its report.
            if (r.Refusals is { Count: > 0 } refused)
            {
                await RefusalStore.InsertAsync(c, t, [.. refused.Take(100).Select(x => new RefusalRow
                {
                    At = x.At,
                    Source = "room server " + server.Id,
                    Route = Clip(x.Operation),
                    Code = Clip(x.Code),
                    Message = x.Message.Length > 300 ? x.Message[..300] : x.Message,
                    Subject = x.Room is null ? null : Clip(x.Room),
                })]);
            }

            return 0;
        });

        // Now and then a silent server's rows go, in a transaction of their own: reports never wait on that clean-up.
        if (Random.Shared.Next(20) == 0)
        {
            // Next(20) yields 0 to 19, so about one report in twenty comes here. That report
            // awaits the clean-up before its answer; its own data is already written.
            await db.WriteAsync(async (c, t) =>
            {
                await DirectoryStore.ForgetOldAsync(c, t, now);
                return 0;
            });
        }

        return await db.ReadAsync(async c =>
        {
            // The oldest report time that still counts as live: at 100,000 with a time to live of
            // 30,000 ms it is 70,000.
            var since = now - ttlMs;
            var servers = await DirectoryStore.LiveServersAsync(c, since);
            // This list goes out in the answer; the room totals come from the second query with
            // all: true, so the two need not agree.
            var rooms = await DirectoryStore.LiveRoomsAsync(c, since, server.Id, all: false);
            var counts = new Dictionary<(string, string), (int Connections, int InRooms, int Rooms)>();
            // The reporting server's own connections and players are left out of the sums, so the
            // counts it gets back cover the others.
            foreach (var other in servers.Where(x => x.Id != server.Id))
            {
                foreach (var realm in JsonSerializer.Deserialize<List<ReportedRealm>>(other.Counts, BackendJson.Options) ?? [])
                {
                    var k = (realm.AppId, realm.AppVersion);
                    // A realm not met before starts at (0, 0, 0). Two servers with 10 connections,
                    // 4 in rooms, and 5 connections, 5 in rooms, give (15, 9, 0); three room rows
                    // below then make it (15, 9, 3).
                    var v = counts.GetValueOrDefault(k);
                    counts[k] = (v.Connections + realm.Connections, v.InRooms + realm.PlayersInRooms, v.Rooms);
                }
            }

            foreach (var room in await DirectoryStore.LiveRoomsAsync(c, since, server.Id, all: true))
            {
                // A realm that has rooms but no counts from another server gets its entry here,
                // with zero connections and players.
                var k = (room.AppId, room.AppVersion);
                var v = counts.GetValueOrDefault(k);
                counts[k] = (v.Connections, v.InRooms, v.Rooms + 1);
            }

            return new RegionView(
                [.. servers.Select(x => new RegionServer(x.Id, x.Address, x.Port, x.Capacity, x.Connections))],
                [.. rooms.Select(x => new RegionRoom(x.ServerId, x.AppId, x.AppVersion, x.Name, x.Players, x.MaxPlayers, x.IsOpen != 0, x.Lobby))],
                [.. counts.Select(kv => new RegionCounts(kv.Key.Item1, kv.Key.Item2, kv.Value.Connections, kv.Value.InRooms, kv.Value.Rooms))]);
        });
    }

    private static string Clip(string s) => s.Length > MaxText ? s[..MaxText] : s;

    /// <summary>What the dashboard shows of a room beyond its counts.</summary>
    public sealed record RoomDetail(IReadOnlyDictionary<string, string>? Shown, IReadOnlyList<string>? Players);
}
