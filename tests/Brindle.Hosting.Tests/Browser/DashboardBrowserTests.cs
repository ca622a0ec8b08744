/*
 * Plays an operator's visit to the dashboard from sign-in to a ban, against real processes. The
 * back-end starts first, then the room server that needs its address, then the game that needs
 * both. The account id in the game's output is what the page is searched for and what gets banned.
 * A screenshot taken at the end is checked for colours, to show that the page was drawn.
 */
using Brindle.EndToEnd.Tests;
using Xunit.Abstractions;

namespace Brindle.Hosting.Tests.Browser;

/// <summary>The dashboard in a real browser, over a back-end, a room server of its region and a headless game playing in it.</summary>
public sealed class DashboardBrowserTests(ITestOutputHelper output) : IDisposable
{
    private readonly HostedSet _set = new();

    public void Dispose() => _set.Dispose();

    [ChromiumFact]
    public async Task An_operator_signs_in_sees_the_games_room_bans_its_player_and_the_page_draws()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Writes the time since the start next to each stage, which shows where a slow or failed
        // run spent it.
        void Stage(string what) => output.WriteLine($"{clock.Elapsed.TotalSeconds,6:F1} s  {what}");
        var backend = _set.Backend(null, "backend-1");
        var rooms = _set.RoomServer(backend.Url, "room-1");
        // The game signs in to the back-end once its first round is over: shorter phases bring that sooner.
        var game = _set.Keep(ProgramProcess.Game("--headless", "--scene", "Level_2_Game_RedLight", "--bots", "1", "--phase-scale", "0.2", "--server", $"127.0.0.1:{rooms.Port}",
            "--backend", backend.Url.AbsoluteUri, "--data", Path.Combine(_set.Folder, "game")));
        game.WaitForLine("has a seat in testRoom", "the game seated in its room");
        var account = game.WaitForLine("Login with: ", "the game's login");
        // Keeps what follows the marker: a line ending in "Login with: abc" gives "abc".
        account = account[(account.IndexOf("Login with: ", StringComparison.Ordinal) + "Login with: ".Length)..].Trim();
        Stage("the game seated and signed in");

        // The size has to exceed the 1280 by 900 that the screenshot check asks for.
        await using var browser = await HeadlessChromium.StartAsync(1440, 1000);
        var dashboard = new Uri(backend.Url, "dashboard");
        await browser.NavigateAsync(dashboard);
        // Submitting the form loads a new page, so this waits for its load event; the checks that
        // follow would otherwise ask the old page.
        await browser.EvaluateAndLoadAsync($"document.getElementById('key').value = '{HostedSet.AdminKey}'; document.querySelector('form').submit();");
        await browser.WaitUntilAsync("document.getElementById('rooms').innerText.includes('testRoom')", "the game's room in the live rooms");
        await browser.WaitUntilAsync("document.getElementById('rooms').innerText.includes('Bot 1')", "the room's players");
        await browser.WaitUntilAsync($"document.getElementById('accounts').innerText.includes('{account}')", "the game's account among those signed in");
        Stage("signed in, the room and the account shown");
        // The address must be the plain dashboard again, with nothing added to it by the sign-in.
        Assert.Equal(dashboard.AbsoluteUri, (await browser.EvaluateAsync("location.href")).GetString());
        // The admin key must not appear in the markup or in a cookie that scripts can read;
        // document.cookie leaves out HttpOnly cookies.
        Assert.DoesNotContain(HostedSet.AdminKey, (await browser.EvaluateAsync("document.documentElement.outerHTML + document.cookie")).GetString());

        // Clicks the button as an operator would: unlike form.submit(), a click raises the submit
        // event that page scripts listen for. With two dollar signs, only double braces insert
        // values and single ones belong to the script.
        await browser.EvaluateAsync($$"""
            (() => {
              const f = document.getElementById('f-ban');
              f.elements.account.value = '{{account}}';
              f.elements.reason.value = 'seen cheating in testRoom';
              f.querySelector('button').click();
            })()
            """);
        await browser.WaitUntilAsync("document.getElementById('note').innerText.startsWith('Banned')", "the ban's confirmation");
        await browser.WaitUntilAsync("document.getElementById('audit').innerText.includes('seen cheating in testRoom')", "the ban in the audit");
        // Passes once the account has left the list, so the ban must also have ended the session.
        await browser.WaitUntilAsync($"!document.getElementById('accounts').innerText.includes('{account}')", "the banned player's session gone");

        Stage("the ban done and shown");
        var png = await browser.ScreenshotAsync();
        // A fixed name in the temporary folder: each run overwrites the picture of the one before.
        var file = Path.Combine(Path.GetTempPath(), "brindle-dashboard.png");
        await File.WriteAllBytesAsync(file, png);
        output.WriteLine("dashboard screenshot: " + file);
        var image = PngImage.Decode(png);
        Assert.True(image.Width > 1280 && image.Height > 900, $"a {image.Width}×{image.Height} picture");
        // A blank page would have one colour covering everything and fail both limits.
        var (distinct, largest) = image.ColourSpread();
        Assert.True(distinct > 200 && largest < 0.9, $"a flat picture: {distinct} colours, the commonest covers {largest:P0}");
        // Looks for more than 50 pixels of strong red, middling green and little blue, an orange
        // tone.
        Assert.True(image.Count((r, g, b) => r > 200 && g is > 130 and < 200 && b < 110) > 50, "no accent colour (the players chart, the brand mark)");
        // More than a third of the pixels must be nearly black: at 1440 by 1000 that is over
        // 480,000.
        Assert.True(image.Count((r, g, b) => r < 40 && g < 45 && b < 55) > image.Width * image.Height / 3, "not the dark operator's theme");
    }
}
