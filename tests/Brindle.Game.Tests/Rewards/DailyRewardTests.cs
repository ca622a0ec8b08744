/*
 * Plays the gifts window as a logged-in player and compares the client's balances and week day
 * with what the back-end grants. Open builds the window and waits until the tickets have arrived;
 * Claim presses a button and waits for a new log line as the answer. Tickets come back through the
 * rig's clock: a test advances it by 24 hours, calls RefreshTickets and waits for the ticket
 * balance to reach 1. The expected balances build on a new account's 1000 game money and 5
 * crystals, so the steps inside a test depend on their order.
 */
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Economy;
using Brindle.Game.Match;
using Brindle.Game.Menu;
using Brindle.Game.Tests.Economy;

namespace Brindle.Game.Tests.Rewards;

/// <summary>The gifts window against the real back-end: the daily gift once per ticket, the weekly ladder one day per ticket.</summary>
public sealed class DailyRewardTests : IAsyncLifetime
{
    private PlatformRig _rig = null!;

    public async Task InitializeAsync() => _rig = await PlatformRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>A logged-in World with the gifts window open.</summary>
    private (World World, DailyReward Panel, AccountInfo Account) Open(string name)
    {
        var world = _rig.Client(name);
        var account = ShopRig.Login(world);
        // The window needs the player's WeekDaily entry, so the test waits for one of the two log
        // lines before building it.
        PlatformRig.RunUntil(world, () => world.Log.Contains("Successfully updated user data") || world.Log.Contains("WeekDaily "));
        DailyReward panel;
        using (world.Enter())
        {
            var canvas = new GameObject(world, "Canvas");
            canvas.AddComponent<Canvas>();
            var ui = canvas.AddComponent<MainMenuUI>();
            var main = MenuWidgets.Fill(canvas, "Menu");
            var keys = new GameObject(world, "Logic").AddComponent<gx_FreeKeys>();
            panel = RewardScreen.Build(main, canvas, ui, keys).GetComponent<DailyReward>()!;
            // Building the screen is not enough; this call switches the menu to the gifts window.
            ui.ChangeWindow(MainMenuUI.RewardWindowId);
        }
        // A null refill time means that no countdown is running for the daily ticket. The second
        // condition holds the test back while the log contains a line about the gift tickets.
        PlatformRig.RunUntil(world, () => panel.SecondsToRefill(DailyReward.DailyTicket) is null && !world.Log.Entries.Any(e => e.Text.StartsWith("The gift tickets", StringComparison.Ordinal)));
        PlatformRig.Run(world, 0.3);
        return (world, panel, account);
    }

    /// <summary>
    /// Reads the client's copy, not the ledger, and a currency the account has no entry for counts
    /// as 0.
    /// </summary>
    private static int Balance(World world, string code) => AccountInfo.Of(world).info!.UserVirtualCurrency!.GetValueOrDefault(code);

    private static string WeekDaily(World world) => AccountInfo.Of(world).info!.UserData!["WeekDaily"].Value;

    private static void Claim(World world, Action claim, string done)
    {
        // The log keeps the lines of earlier claims, so the count is taken before the press and
        // the wait is for it to rise. Looking only for the line's presence would let a second
        // claim pass at once on the first one's answer.
        int before = world.Log.Entries.Count(e => e.Text.StartsWith(done, StringComparison.Ordinal));
        using (world.Enter()) claim();
        PlatformRig.RunUntil(world, () => world.Log.Entries.Count(e => e.Text.StartsWith(done, StringComparison.Ordinal)) > before);
        // Balances, buttons and check marks may follow the log line a little later, so a few more
        // steps run before the caller reads them.
        PlatformRig.Run(world, 0.3);
    }

    /// <summary>
    /// Crystals go from 5 to 8 with the first gift, stay at 8 through the ignored press and the
    /// refused claim, and reach 11 with the gift after the refill.
    /// </summary>
    [Fact]
    public async Task The_daily_gift_pays_three_crystals_once_per_ticket_and_again_after_the_refill()
    {
        var (world, panel, account) = Open("daily");
        Assert.True(panel.button_Daily!.GameObject.ActiveSelf);
        Claim(world, panel.OnClaimDaily, "Gifts: ");
        Assert.Equal(5 + 3, Balance(world, GameConstants.CrystalMoney));
        Assert.False(panel.button_Daily.GameObject.ActiveSelf);
        Assert.True(panel.img_Check!.GameObject.ActiveSelf);
        // A full day is 86400 seconds, so a value above 86000 means that the countdown has just
        // begun. The pattern also rejects null, so the wait goes on until a countdown exists.
        PlatformRig.RunUntil(world, () => panel.SecondsToRefill(DailyReward.DailyTicket) is > 86000);
        // The clock may have ticked since the claim, so both a full 24 hours and any time in the
        // minute below it are accepted.
        Assert.Matches(@"^Next daily gift in (24:00:00|23:59:\d\d)$", panel.text_NextDaily!.Value);

        // Twice in a day: nothing is sent; with a stale ticket the back-end refuses, and nothing is paid.
        using (world.Enter()) panel.OnClaimDaily();
        PlatformRig.Run(world, 0.3);
        // Puts a ticket into the client's copy only. The window then believes that it may claim
        // and sends the request, which leaves the refusal to the back-end, where the ticket is
        // spent.
        AccountInfo.Of(world).info!.UserVirtualCurrency![DailyReward.DailyTicket] = 1;
        Claim(world, panel.OnClaimDaily, "Gifts: ");
        Assert.Equal("Today's gift is taken already. Next one tomorrow.", PlatformRig.LastSaid(world, "Gifts: "));
        Assert.Equal(8, Balance(world, GameConstants.CrystalMoney));
        // The false ticket must vanish again; otherwise the wait for a balance of 1 after the
        // refill would succeed without a refill.
        PlatformRig.RunUntil(world, () => Balance(world, DailyReward.DailyTicket) == 0);

        _rig.Time.Advance(TimeSpan.FromHours(24));
        using (world.Enter()) panel.RefreshTickets();
        PlatformRig.RunUntil(world, () => Balance(world, DailyReward.DailyTicket) == 1);
        Assert.True(panel.button_Daily.GameObject.ActiveSelf);
        // The longer prefix accepts only the success message, since a refusal also begins with
        // "Gifts: ".
        Claim(world, panel.OnClaimDaily, "Gifts: Daily gift taken");
        Assert.Equal(11, Balance(world, GameConstants.CrystalMoney));

        var (rows, mismatches) = await _rig.LedgerAsync(account.AccountId);
        Assert.Equal(0, mismatches);
        // Two rows of 3 crystals stand for the two paid gifts; the refused claim in between left
        // none.
        Assert.Equal(2, rows.Count(r => r is { Code: "CR", Delta: 3, Reference: "purchase:Daily_Reward" }));
        // Adding 8 to the last crystal row must give 11, so that row's change is 3 and the second
        // gift is the last crystal booking.
        Assert.Equal(11, rows.Last(r => r.Code == "CR").Delta + 8);
    }

    /// <summary>
    /// The stored day is the last one taken. Day one pays 5000 game money (1000 to 6000) and day
    /// two 4 crystals (5 to 9). A claim after day twelve stores 1 and pays day one again, which
    /// makes 11000.
    /// </summary>
    [Fact]
    public void The_weekly_ladder_takes_one_day_per_ticket_marks_the_days_and_starts_again_after_day_twelve()
    {
        var (world, panel, _) = Open("week");
        Assert.Equal("0", WeekDaily(world));
        Claim(world, panel.OnClaimWeek, "Successfully updated user data");
        Assert.Equal(("1", 1000 + 5000), (WeekDaily(world), Balance(world, GameConstants.GameMoney)));
        Assert.Equal([true, false, false], panel.button_Panels.Take(3).Select(t => t.CheckMark!.GameObject.ActiveSelf));

        // No ticket left: the button sends nothing.
        int sent = world.Log.Entries.Count(e => e.Text == "Ready");
        using (world.Enter()) panel.OnClaimWeek();
        Assert.Equal(sent, world.Log.Entries.Count(e => e.Text == "Ready"));

        _rig.Time.Advance(TimeSpan.FromHours(24));
        using (world.Enter()) panel.RefreshTickets();
        PlatformRig.RunUntil(world, () => Balance(world, DailyReward.WeekTicket) == 1);
        Claim(world, panel.OnClaimWeek, "Successfully updated user data");
        Assert.Equal(("2", 5 + 4), (WeekDaily(world), Balance(world, GameConstants.CrystalMoney)));
        Assert.Equal([true, true, false], panel.button_Panels.Take(3).Select(t => t.CheckMark!.GameObject.ActiveSelf));

        // After day twelve the ladder starts again at day one.
        Claim(world, () => AccountInfo.Of(world).SetUserDataWeekReward(12), "Successfully updated user data");
        _rig.Time.Advance(TimeSpan.FromHours(24));
        using (world.Enter()) panel.RefreshTickets();
        PlatformRig.RunUntil(world, () => Balance(world, DailyReward.WeekTicket) == 1);
        Claim(world, panel.OnClaimWeek, "Successfully updated user data");
        Assert.Equal(("1", 6000 + 5000), (WeekDaily(world), Balance(world, GameConstants.GameMoney)));
    }

    /// <summary>
    /// Day eight's item is marked as owned in the local preferences, so the step from day 7 goes to
    /// 9. The claim stores 9 and pays that day's 18 crystals, 5 to 23, with nothing booked for day
    /// 8.
    /// </summary>
    [Fact]
    public void A_ladder_day_whose_item_is_owned_is_passed_over_instead_of_stopping_the_ladder()
    {
        var (world, panel, _) = Open("owned");
        Claim(world, () => AccountInfo.Of(world).SetUserDataWeekReward(7), "Successfully updated user data");
        world.LocalPreferences.SetBool("Pell_Hair_16", true);
        using (world.Enter()) Assert.Equal(9, panel.NextDay(7));
        Claim(world, panel.OnClaimWeek, "Successfully updated user data");
        Assert.Equal(("9", 5 + 18), (WeekDaily(world), Balance(world, GameConstants.CrystalMoney)));
        foreach (var item in new[] { "Pell_Hair_16", "Pell_FH_Mask", "Pell_ASkin_16" }) world.LocalPreferences.SetBool(item, true);
        // Owning these three items does not make the ladder pass over day ten.
        using (world.Enter()) Assert.Equal(10, panel.NextDay(9));
    }
}
