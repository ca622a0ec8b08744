/*
 * Runs the player test scenes in real game processes on a virtual display and judges the pictures
 * by counting pixels in four colour ranges. Each test starts its own loopback room server and
 * passes its address to the games. Shoot waits for a given moment in a game, takes the picture and
 * hands it to Count, whose totals are held against thresholds or against another picture. A
 * temporary folder holds the games' data until Dispose removes it.
 */
using System.Net;
using Brindle.Realtime.Server;
using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>The player test scene in real windows: third person, first person, and two games in one room.</summary>
public sealed class PlayerWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-player-").FullName;

    public void Dispose()
    {
        // The copy has to come before the delete below. The target folder must already exist,
        // since File.Copy does not create it, and a picture of the same name there is overwritten.
        if (Environment.GetEnvironmentVariable("BRINDLE_KEEP_SHOTS") is { Length: > 0 } keep)
            foreach (var png in Directory.GetFiles(_folder, "*.png", SearchOption.AllDirectories)) File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), true);
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    /// <summary>Pixel counts of the first two skins' body colours, the grass floor and the metal plate.</summary>
    private (int Teal, int Pink, int Grass, int Metal) Count(string name, PngImage image)
    {
        int teal = 0, pink = 0, grass = 0, metal = 0;
        for (int i = 0; i < image.Rgba.Length; i += 4)
        {
            // No pixel falls into two groups: teal needs red below 80 and grass 81 to 149, while
            // pink needs red more than 60 above green and metal needs the two within 12.
            int r = image.Rgba[i], g = image.Rgba[i + 1], b = image.Rgba[i + 2];
            if (r < 80 && g > r + 60 && b > r + 50 && b < 200 && Math.Abs(g - b) < 60) teal++;
            if (r > 130 && r > g + 60 && b > g + 10) pink++;
            if (g > r + 25 && g > b + 25 && r > 80 && r < 150) grass++;
            if (Math.Abs(r - g) < 12 && b > r + 8 && b < r + 40 && r > 130 && r < 190) metal++;
        }
        output.WriteLine($"{name}: teal {teal}, pink {pink}, grass {grass}, metal {metal} of {image.Width * image.Height}");
        return (teal, pink, grass, metal);
    }

    /// <summary>A picture of <paramref name="scene"/> once the game has written <paramref name="moment"/>; the game is stopped cleanly after.</summary>
    private (int Teal, int Pink, int Grass, int Metal) Shoot(string scene, string name, VirtualDisplay display, string moment, params string[] extra) =>
        Count(name, Screenshots.Take(output, display, _folder, scene, ["PlayerTest: local body created", moment], [.. extra, "--data", Path.Combine(_folder, "data-" + name)]));

    [WindowFact(PressesKeys = true)]
    public void Third_person_shows_the_body_from_behind_over_the_floor_and_first_person_from_its_eyes()
    {
        using var server = RealtimeServerHost.StartUdp(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, so the real number is read back from the
        // server.
        string at = "127.0.0.1:" + server.Port;
        using var display = VirtualDisplay.Open();

        var third = Shoot("PlayerTest", "third", display, "PlayerTest: 1 bodies with their models", "--server", at);
        Assert.True(third.Teal > 8000, "the body is not in view");
        Assert.True(third.Grass > 100_000, "the floor is not in view");

        var first = Shoot("PlayerTestFPS", "first", display, "PlayerTest: 1 bodies with their models", "--server", at);
        // The limit is relative to the third-person picture: with 10,000 teal pixels there, fewer
        // than 2,500 may remain here.
        Assert.True(first.Teal < third.Teal / 4, "the own body fills the first-person view");
        Assert.True(first.Metal > third.Metal, "the metal plate ahead is not nearer in first person");
    }

    [WindowFact(PressesKeys = true)]
    public void Two_games_on_one_machine_meet_and_see_each_other()
    {
        using var server = RealtimeServerHost.StartUdp(IPAddress.Loopback, 0);
        string at = "127.0.0.1:" + server.Port;
        using var display = VirtualDisplay.Open();
        using var first = new RunningGame(["--scene", "PlayerTest", "--server", at, "--data", Path.Combine(_folder, "data-a")], display.Name, _folder);
        // The first game must have its body before the second starts, so that the join order, and
        // with it who wears which skin, is fixed.
        first.WaitForLine("PlayerTest: local body created for actor 1", "the first game's body");

        var two = Shoot("PlayerTest", "two", display, "PlayerTest: 2 bodies with their models", "--server", at);
        Assert.True(two.Pink > 5000, "the own body (skin 2) is not in view");
        Assert.True(two.Teal > 1000, "the other player's body (skin 1) is not in view");
    }
}
