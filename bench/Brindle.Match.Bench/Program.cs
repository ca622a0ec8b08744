using System.Diagnostics;
using System.Globalization;
using Brindle.Game.Bots;
using Brindle.Game.Content;
using Brindle.Game.Scenes;
using Brindle.Realtime.Server;

// One whole match of ten bots at the real phase lengths, on a room server on a free loopback port: the room
// level, the five levels the master draws, the winner room and back to the menu. Prints the levels, the
// eliminations per level and the time the match took.
//   dotnet run -c Release --project bench/Brindle.Match.Bench -- [seed] [bots]
int seed = args.Length > 0 && int.TryParse(args[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s) ? s : 26;
int count = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int b) ? Math.Clamp(b, 1, 10) : 10;

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
using var server = RealtimeServerHost.StartLoopback(0, new RoomServerOptions());
var folder = Directory.CreateTempSubdirectory("brindle-match-bench-").FullName;
var clock = Stopwatch.StartNew();
bool ended;
using (var match = new BotMatch("127.0.0.1", server.Port, new MatchSceneTimings(), seed, folder, count))
{
    ended = match.Play(1800f, stop.Token);
    Console.WriteLine($"seed {seed}, {count} bots, real phase lengths: {(ended ? "ended in the menu" : "did not end")} after {clock.Elapsed.TotalSeconds:0} s");
    foreach (byte id in match.Levels.Where(id => id != 0))
    {
        string scene = LevelCatalogue.Entries.First(e => e.Id == id).Scene;
        var gone = match.Eliminations.Where(e => e.Level == scene).Select(e => e.Name).ToList();
        Console.WriteLine($"  {scene}: {gone.Count} eliminated [{string.Join(", ", gone)}]");
    }
    int survivors = match.Bots.Count(bot => bot.World.Log.Count("CurrentLevel :10") == 1);
    Console.WriteLine($"  winner room: {survivors} survivors rewarded");
}
try { Directory.Delete(folder, true); }
catch (IOException) { }
return ended ? 0 : 1;
