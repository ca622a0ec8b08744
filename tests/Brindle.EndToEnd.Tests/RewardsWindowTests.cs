using System.Text.Json;
using Brindle.Backend;
using Brindle.Platform;
using Brindle.Platform.Signing;
using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// The game in a real window with ads, analytics and the store on, against a back-end the test starts that trusts
/// the installation's store key: the daily gift, a watched video for the free crystal, a coin pack bought in the
/// store's dialog, and quick play then leaving with their interstitials, all by mouse and keyboard; a screenshot is
/// decoded at each step, and the back-end's ledger holds exactly the credits the game showed.
/// </summary>
public sealed class RewardsWindowTests(ITestOutputHelper output) : IDisposable
{
    private const string AdminKey = "rewards-window-admin";
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-rewards-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    /// <summary>Does <paramref name="act"/> and waits for a line holding <paramref name="text"/> written after it.</summary>
    private static string After(RunningGame game, Action act, string text)
    {
        int from = game.Lines.Count;
        act();
        return game.WaitForLine(l => l.Contains(text, StringComparison.Ordinal), from, $"\"{text}\"").Line;
    }

    /// <summary>Repeats <paramref name="act"/> until a line holding <paramref name="text"/> follows (a press that lands between two frames can be missed).</summary>
    private static void Until(RunningGame game, Action act, string text)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int from = game.Lines.Count;
            act();
            if (game.TryWaitForLine(l => l.Contains(text, StringComparison.Ordinal), from, TimeSpan.FromSeconds(8)) is not null) return;
        }
        throw new TimeoutException($"Awaited \"{text}\" after five tries. Output:\n{game.Output}");
    }

    private PngImage Shot(RunningGame game, string display, string what)
    {
        var (path, _) = game.Screenshot(display);
        output.WriteLine($"{what}: {path}");
        return PngImage.Load(path);
    }

    /// <summary>Pixels within 40 of the colour (r, g, b) in a rectangle of the picture.</summary>
    private static int Near(PngImage image, (int R, int G, int B) colour, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                uint p = image.PixelAt(x, y);
                int r = (int)(p >> 24), g = (int)(p >> 16 & 0xFF), b = (int)(p >> 8 & 0xFF);
                if (Math.Abs(r - colour.R) < 40 && Math.Abs(g - colour.G) < 40 && Math.Abs(b - colour.B) < 40) n++;
            }
        }
        return n;
    }

    /// <summary>The share of a strip at the screen's right edge (beside an ad's card, where the menu and the room show their stage) that a full-screen ad's shade darkens.</summary>
    private static double Shaded(PngImage image) => Near(image, (8, 8, 14), 1170, 280, 1280, 580) / (110.0 * 300);

    [WindowFact(PressesKeys = true)]
    public async Task Gifts_a_video_a_store_pack_and_the_interstitials_around_a_room_credit_exactly_what_the_ledger_holds()
    {
        if (XInput.UnavailableReason() is { } reason)
        {
            output.WriteLine("Skipped: " + reason);
            return;
        }
        string data = Path.Combine(_folder, "data");
        using var keys = InstallationKeys.LoadOrCreate(Path.Combine(data, "keys"));
        new PlatformSettings
        {
            Ads = new AdSettings { FillRate = 1, LoadSeconds = 0.3, InterstitialCloseSeconds = 1, VideoSeconds = 3 },
            Store = new StoreSettings { ResponseSeconds = 0.3 },
        }.Save(data);
        await using var backend = await BackendHost.StartAsync(new BackendOptions
        {
            DatabasePath = Path.Combine(_folder, "backend.db"),
            AdminKey = AdminKey,
            StorePublicKey = keys.Store.PublicKeyBase64,
        });
        using var display = VirtualDisplay.Open();
        string x = display.Name;
        using var game = new RunningGame(["--scene", "MainMenu", "--data", data, "--backend", backend.BaseUrl.AbsoluteUri, "--ads", "on", "--analytics", "on"], x, _folder);
        game.WaitForLine("Catalogue loaded: ");
        game.WaitForLine("Menu shown");
        game.WaitForLine("Harbor Ads: banner loaded");
        XInput.Key(x, "r");
        XInput.Key(x, "o");
        After(game, () => XInput.Click(x, 640, 440), "DA");
        After(game, () => XInput.Click(x, 1054, 561), "Analytics: recording to ");
        var menu = Shot(game, x, "menu");
        Assert.True(Near(menu, (51, 184, 107), 1040, 120, 1260, 176) > 3000, "the Gifts button is not beside the menu");

        // The daily gift: three crystals.
        After(game, () => XInput.Click(x, 1150, 148), "Window 9");
        After(game, () => XInput.Click(x, 205, 334), "Balance shown: 1000 coins, 8 crystals");
        var gifts = Shot(game, x, "gift taken");
        Assert.True(Near(gifts, (51, 184, 107), 85, 314, 125, 354) > 150, "the daily gift shows no check mark");

        // The free crystal: the offer, then a video watched to its end.
        int watching = game.Lines.Count;
        After(game, () => XInput.Click(x, 535, 334), "Free crystal offer open");
        After(game, () => XInput.Click(x, 520, 475), "Lantern Ads: rewarded video shown (");
        var video = Shot(game, x, "video");
        Assert.True(Shaded(video) > 0.9, "the video does not cover the screen");
        Assert.True(Near(video, (237, 194, 115), 140, 122, 1140, 640) > 100_000, "the video's house ad is not on screen");
        game.WaitForLine("Lantern Ads: rewarded video watched to its end");
        // The crystal is paid at the video's end, while it still shows: it may come before or after the close.
        After(game, () => XInput.Click(x, 1064, 90), "Lantern Ads: rewarded video closed");
        game.WaitForLine(l => l.Contains("Balance shown: 1000 coins, 9 crystals", StringComparison.Ordinal), watching, "the crystal");
        Assert.True(Shaded(Shot(game, x, "video closed")) < 0.2, "the video is still up");

        // The store: a pack of 30000 coins, confirmed in the store's dialog.
        Until(game, () => XInput.Key(x, "Escape"), "Window 1");
        After(game, () => XInput.Click(x, 1150, 232), "Store: started with ");
        After(game, () => XInput.Click(x, 289, 411), "Store: asking to buy game_money_2lvl for $2.99");
        var dialog = Shot(game, x, "store dialog");
        Assert.True(Near(dialog, (255, 209, 77), 540, 340, 740, 400) > 400, "the dialog shows no price");
        Assert.True(Near(dialog, (51, 184, 107), 390, 460, 610, 508) > 4000, "the dialog shows no Buy button");
        After(game, () => XInput.Key(x, "Return"), "Balance shown: 31000 coins, 9 crystals");
        game.WaitForLine("Store: order ");

        // Quick play: an interstitial on entering the lobby; leaving the room shows another.
        Until(game, () => XInput.Key(x, "Escape"), "Window 1");
        After(game, () => XInput.Click(x, 250, 300), "Harbor Ads: interstitial shown (");
        game.WaitForLine("Scene loaded: Level_1_Room");
        var lobbyAd = Shot(game, x, "interstitial on joining");
        Assert.True(Shaded(lobbyAd) > 0.9, "the interstitial does not cover the screen");
        game.WaitForLine("Harbor Ads: interstitial can be closed");
        After(game, () => XInput.Click(x, 1064, 90), "Harbor Ads: interstitial closed");
        int leaving = game.Lines.Count;
        Until(game, () =>
        {
            XInput.Click(x, 1178, 48);
            XInput.Click(x, 640, 386);
        }, "OnDisconnected");
        game.WaitForLine(l => l.Contains("Harbor Ads: interstitial shown (", StringComparison.Ordinal), leaving, "the interstitial on leaving");
        var leaveAd = Shot(game, x, "interstitial on leaving");
        Assert.True(Shaded(leaveAd) > 0.9, "the interstitial on leaving does not cover the screen");
        game.WaitForLine(l => l.Contains("Harbor Ads: interstitial can be closed", StringComparison.Ordinal), leaving, "the close button");
        After(game, () => XInput.Click(x, 1064, 90), "Harbor Ads: interstitial closed");
        game.WaitForLine(l => l.Contains("Scene loaded: MainMenu", StringComparison.Ordinal), leaving, "the menu again");
        Assert.True(Shaded(Shot(game, x, "back in the menu")) < 0.2, "the interstitial is still up");

        // The ledger holds exactly the three credits the game showed.
        var login = game.Stderr.Split('\n').First(l => l.Contains("Login with: ", StringComparison.Ordinal));
        string account = login[(login.IndexOf("Login with: ", StringComparison.Ordinal) + 12)..].Trim();
        using var http = new HttpClient { BaseAddress = backend.BaseUrl };
        http.DefaultRequestHeaders.Add("X-Admin-Key", AdminKey);
        using var audit = JsonDocument.Parse(await http.GetStringAsync("admin/audit?account=" + account));
        var ledger = audit.RootElement.GetProperty("data");
        Assert.Equal(0, ledger.GetProperty("ledgerMismatches").GetInt64());
        var credits = ledger.GetProperty("ledger").EnumerateArray()
            .Where(r => r.GetProperty("delta").GetInt64() > 0 && r.GetProperty("reason").GetString() is not ("start" or "refill"))
            .Select(r => (r.GetProperty("code").GetString(), r.GetProperty("delta").GetInt64(), r.GetProperty("reason").GetString(),
                r.TryGetProperty("reference", out var reference) ? reference.GetString()?.Split(':')[0] : null))
            .ToList();
        output.WriteLine(string.Join("\n", credits));
        Assert.Equal([("CR", 3L, "grant", "purchase"), ("CR", 1L, "client_add", null), ("GM", 30000L, "grant", "receipt")], credits);
        using var events = new StreamReader(new FileStream(Path.Combine(data, "analytics", "events.jsonl"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Contains("\"event\":\"store_purchase\"", events.ReadToEnd());
    }
}
