/*
 * Drives the built game from outside, with fake keys and clicks at fixed pixel positions, and
 * judges it by its log lines, by counting hat-red pixels in its screenshots and by the back-end's
 * audit answer. The back-end runs inside the test, while the room server and both games are child
 * processes. The buyer must finish buying, wearing and entering the room before the watcher
 * starts, because the watcher is checked for an outfit that is already published. Each input is
 * followed by a wait for the log line it causes, so that the next one meets the right screen.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Brindle.Backend;
using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// Two games in real windows against a back-end and a room server the test starts: the first buys a top hat in the
/// shop with the mouse and keyboard and wears it, and the second sees it on the first player's body in the room.
/// </summary>
public sealed class ShopWindowTests(ITestOutputHelper output) : IDisposable
{
    private const string AdminKey = "shop-window-admin";
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-shop-window-").FullName;
    private Process? _server;

    public void Dispose()
    {
        // The pattern also fails for null, so a test that ended before the server was started
        // skips the kill.
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server?.Dispose();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    private int StartRoomServer()
    {
        int port;
        // Binding to port 0 makes the system choose a free port. The using ends with this
        // statement, so the socket is closed before the server is told to bind the same port.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brindle.Realtime.Server.dll"));
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--log-level", "Warning" }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi) ?? throw new InvalidOperationException("the room server did not start");
        // Both pipes are read and thrown away; left unread, a full pipe would block the server in
        // the middle of a write.
        _server.OutputDataReceived += (_, _) => { };
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        return port;
    }

    /// <summary>
    /// Each game gets a data folder of its own, named after the player, so the two share no saved
    /// state and meet only through the back-end and the room server.
    /// </summary>
    private RunningGame Start(string name, VirtualDisplay display, Uri backend, int roomPort) =>
        new(["--scene", "MainMenu", "--data", Path.Combine(_folder, name), "--backend", backend.AbsoluteUri, "--server", "127.0.0.1:" + roomPort], display.Name, _folder);

    private static void Expect(RunningGame game, string line, int seconds = 60) =>
        Assert.True(game.WaitFor(line, TimeSpan.FromSeconds(seconds)), $"no \"{line}\" in:\n{game.Stderr}");

    /// <summary>Presses F12 until the game logs a new screenshot, and decodes it.</summary>
    private PngImage Shot(RunningGame game, string display, string what)
    {
        // The log keeps the lines of earlier screenshots, so only a rise above this count shows
        // that a new one was saved.
        int before = Count(game.Stderr, "Screenshot saved to ");
        for (int attempt = 0; attempt < 10; attempt++)
        {
            // A key press can go unnoticed by the game, so it is repeated up to ten times, each
            // with up to three seconds for the log line to appear.
            XInput.Key(display, "F12");
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(3) && Count(game.Stderr, "Screenshot saved to ") == before) Thread.Sleep(50);
            if (Count(game.Stderr, "Screenshot saved to ") > before) break;
        }
        // The newest screenshot is the last such line; the path is whatever follows the marker,
        // trimmed of the line ending.
        var line = game.Stderr.Split('\n').Last(l => l.Contains("Screenshot saved to ", StringComparison.Ordinal));
        var path = line[(line.IndexOf("Screenshot saved to ", StringComparison.Ordinal) + "Screenshot saved to ".Length)..].Trim();
        var image = PngImage.Load(path);
        output.WriteLine($"{what}: {path}");
        return image;
    }

    private static int Count(string text, string part)
    {
        int n = 0;
        // The search resumes after the whole match, so matches do not overlap: "aa" is found twice
        // in "aaaa".
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Pixels of the top hat's red in a region of the picture.</summary>
    private static int HatRed(PngImage image, int x0, int y0, int x1, int y1)
    {
        // The right and bottom edges are exclusive: 700, 150, 880, 300 covers 180 x 150 = 27000
        // pixels.
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                uint p = image.PixelAt(x, y);
                // Red sits in the top byte, then green and blue; the lowest byte is ignored.
                // 0xC8141EFF gives 200, 20 and 30, which counts as hat red.
                int r = (int)(p >> 24), g = (int)(p >> 16 & 0xFF), b = (int)(p >> 8 & 0xFF);
                // The ratio test turns away dull reds that pass the fixed limits: red 130 with
                // green 45 fails, since 3 x 45 is 135.
                if (r > 120 && g < 50 && b < 70 && r > 3 * g) n++;
            }
        }
        return n;
    }

    [WindowFact(PressesKeys = true)]
    public async Task A_hat_bought_and_worn_in_the_shop_shows_on_the_menu_character_and_on_the_other_players_screen()
    {
        if (XInput.UnavailableReason() is { } reason)
        {
            output.WriteLine("Skipped: " + reason);
            return;
        }
        await using var backend = await BackendHost.StartAsync(new BackendOptions
        {
            DatabasePath = Path.Combine(_folder, "backend.db"),
            AdminKey = AdminKey,
        });
        int roomPort = StartRoomServer();
        using var first = VirtualDisplay.Open();
        using var second = VirtualDisplay.Open();
        using var buyer = Start("buyer", first, backend.BaseUrl, roomPort);
        Expect(buyer, "Catalogue loaded: 76 items");
        Expect(buyer, "Menu shown");
        // The name panel of a first start.
        XInput.Key(first.Name, "b");
        // Completes the name "bo", which the watcher's log must show later next to the hat.
        XInput.Key(first.Name, "o");
        XInput.Click(first.Name, 640, 440);
        Expect(buyer, "DA");
        var menu = Shot(buyer, first.Name, "menu");
        // The baseline for the same rectangle before the hat, compared with the count after the
        // purchase.
        int before = HatRed(menu, 700, 150, 880, 300);

        XInput.Click(first.Name, 160, 517);
        Expect(buyer, "Window 7");
        XInput.Click(first.Name, 235, 195);
        Expect(buyer, "Shop tab HatSkin");
        XInput.Click(first.Name, 108, 270);
        Expect(buyer, "Shop item on show: Pell_Hair_1");
        // Taken before the purchase: an item on show must already appear on the character.
        var shop = Shot(buyer, first.Name, "shop");
        Assert.True(HatRed(shop, 700, 150, 880, 300) > 150, "the top hat is not tried on the menu character");
        XInput.Click(first.Name, 120, 629);
        Expect(buyer, "Dummy Purchase success ( ItemID : Pell_Hair_1 )");
        Expect(buyer, "Shop: You bought the Top hat for 500 coins.");
        XInput.Key(first.Name, "e");
        Expect(buyer, "Worn: HairSkin = 1");
        XInput.Key(first.Name, "Escape");
        Expect(buyer, "Window 1");
        var worn = Shot(buyer, first.Name, "worn");
        int after = HatRed(worn, 700, 150, 880, 300);
        output.WriteLine($"hat red on the menu character: {before} before, {after} after");
        // Both bounds are needed: the low count before proves that the red comes from the hat and
        // not from the scenery.
        Assert.True(after > 150 && before < 20, "the menu character does not wear the top hat");

        XInput.Key(first.Name, "Return");
        // The watcher is started only after this line, so the outfit is already published when it
        // joins.
        Expect(buyer, "Outfit proof published for 1 of 1 items");

        using var watcher = Start("watcher", second, backend.BaseUrl, roomPort);
        Expect(watcher, "Menu shown");
        XInput.Key(second.Name, "w");
        XInput.Click(second.Name, 640, 440);
        Expect(watcher, "DA");
        XInput.Key(second.Name, "Return");
        Expect(watcher, "Outfit key");
        // Checks the outfit as data before any pixels are counted, so a failure further down
        // points to the drawing or the view rather than to the exchange.
        Expect(watcher, "'bo': hair 1, mask 0, beard 0, backpack 0");
        // Both bodies start in the spawn rows facing the ready panel, and the second camera looks the same way:
        // the first player walks out ahead of the rows into that view. Should it still be hidden (behind the
        // watcher's own body), the watcher steps aside and back until its screen shows it.
        XInput.Hold(first.Name, "w", 2.5);
        int red = 0;
        // The empty first key means a look without moving. The steps add up: one second of "a" and
        // then two of "d" end about one second to the "d" side of the start. The first picture
        // with enough red ends the search.
        foreach (var (key, seconds) in new[] { ("", 0.0), ("a", 1.0), ("d", 2.0), ("s", 1.5), ("a", 2.0) })
        {
            if (key.Length > 0) XInput.Hold(second.Name, key, seconds);
            var seen = Shot(watcher, second.Name, "watcher");
            // The whole picture is searched because the first player's place on this screen is not
            // fixed.
            red = HatRed(seen, 0, 0, seen.Width, seen.Height);
            output.WriteLine($"hat red on the second screen after {key} {seconds} s: {red}");
            if (red > 40) break;
        }
        Assert.True(red > 40, "the second game does not show the top hat");

        // The ledger holds exactly the one purchase the game made.
        var login = buyer.Stderr.Split('\n').First(l => l.Contains("Login with: ", StringComparison.Ordinal));
        // 12 is the length of "Login with: "; the rest of the line is the account that the audit
        // is asked about.
        string account = login[(login.IndexOf("Login with: ", StringComparison.Ordinal) + 12)..].Trim();
        using var http = new HttpClient { BaseAddress = backend.BaseUrl };
        // The same key the back-end was started with.
        http.DefaultRequestHeaders.Add("X-Admin-Key", AdminKey);
        using var audit = JsonDocument.Parse(await http.GetStringAsync("admin/audit?account=" + account));
        var data = audit.RootElement.GetProperty("data");
        Assert.Equal(0, data.GetProperty("ledgerMismatches").GetInt64());
        var purchases = data.GetProperty("ledger").EnumerateArray().Where(r => r.GetProperty("reason").GetString() == "purchase").ToList();
        var only = Assert.Single(purchases);
        // A change of -500 that leaves 500 means the account held 1000 coins before the purchase.
        Assert.Equal(("GM", -500L, 500L, "purchase:Pell_Hair_1"),
            (only.GetProperty("code").GetString(), only.GetProperty("delta").GetInt64(), only.GetProperty("balanceAfter").GetInt64(), only.GetProperty("reference").GetString()));
    }
}
