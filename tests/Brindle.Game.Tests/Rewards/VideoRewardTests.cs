/*
 * Plays rewarded videos against a real loopback back-end and checks what they pay or unlock.
 * FreeCrystal sets up the timed crystal offer on a panel, and Skin opens the shop on one
 * video-unlocked item. Both give the World a reward clock of its own, so local time and the
 * back-end's time can be moved apart. Those clocks stand still until a test moves them; the test
 * then steps frames with Run or RunUntil before it reads preferences, log lines or balances.
 * Direct calls into the game components are made inside world.Enter().
 */
using Brindle.Engine.Core;
using Brindle.Game.Ads;
using Brindle.Game.Economy;
using Brindle.Game.Match;
using Brindle.Game.Tests.Economy;
using Brindle.Platform;

namespace Brindle.Game.Tests.Rewards;

/// <summary>Rewards for watched videos: the free crystal on its twelve-minute clocks (ours and the back-end's) and the video-unlocked skins on their hour clocks.</summary>
public sealed class VideoRewardTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run. xUnit creates the class anew for each test case, so no
    /// case sees another's back-end, database or Worlds.
    /// </summary>
    private PlatformRig _rig = null!;

    public async Task InitializeAsync() => _rig = await PlatformRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// The extra thirty seconds put the time in the middle of a minute, away from a rounding edge:
    /// Minute(1000) is read back as minute 1000.
    /// </summary>
    private static DateTimeOffset Minute(int minutes) => RewardClock.Epoch.AddMinutes(minutes).AddSeconds(30);

    /// <summary>A World whose reward clock is <paramref name="local"/> (apart from the back-end's), with the free crystal on a panel.</summary>
    private (World World, gx_FreeKeys Keys) FreeCrystal(string name, PlatformRig.TestClock local, bool login = false)
    {
        var world = _rig.Client(name);
        if (login) ShopRig.Login(world);
        // Client has just set the rig's clock here, so this must come after it. From now on moving
        // the local clock leaves the back-end's where it was.
        RewardClock.Of(world).Time = local;
        PlatformRig.Wrappers(world);
        gx_FreeKeys keys;
        using (world.Enter())
        {
            keys = new GameObject(world, "Logic").AddComponent<gx_FreeKeys>();
            keys.PanelKeys = new GameObject(world, "Panel");
            // Starts hidden, so a panel found active later was opened by the offer.
            keys.PanelKeys.SetActive(false);
        }
        // Wrappers waits for the second network only, and the crystal's videos come from the
        // first, which needs its own wait.
        PlatformRig.RunUntil(world, () => PlatformServices.Of(world)!.FirstAds.IsInitialized);
        return (world, keys);
    }

    /// <summary>
    /// Closing stores a time seven minutes back, so a close at 1000 stores 993: 1004 is 11 minutes
    /// on and stays shut, 1005 is 12 and opens. A finish at 2000 stores 2000 and opens at 2012. The
    /// last row sets the clock back, and the difference of -10 must not open the offer.
    /// </summary>
    public static TheoryData<string, int, int, bool> Clocks => new()
    {
        // How the clock was left, at which minute, then the minute of the next ask and whether the offer opens.
        { "closed", 1000, 1004, false },
        { "closed", 1000, 1005, true },
        { "finished", 2000, 2011, false },
        { "finished", 2000, 2012, true },
        { "finished", 2000, 1990, false },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void The_offer_opens_once_its_twelve_minutes_have_passed(string left, int at, int asked, bool opens)
    {
        var local = new PlatformRig.TestClock(Minute(at));
        var (world, keys) = FreeCrystal("clock", local);
        using (world.Enter())
        {
            // The close goes through the real button, while a finished video is imitated by
            // writing the current minute as the stored time.
            if (left == "closed") keys.OnButtonClosePanel();
            else world.LocalPreferences.SetInt(gx_FreeKeys.TimePrefsName, RewardClock.Of(world).Minutes);
        }
        Assert.Equal(left == "closed" ? at - 7 : at, world.LocalPreferences.GetInt(gx_FreeKeys.TimePrefsName));
        local.Set(Minute(asked));
        // The card's wait agrees with the offer.
        using (world.Enter()) Assert.Equal(opens, keys.MinutesToNextOffer() == 0);
        using (world.Enter()) keys.TryShowAdPanel();
        Assert.Equal(opens, keys.PanelKeys!.ActiveSelf);
        // Opening the offer removes the stored time; a refused ask must leave it, or the wait
        // would be lost.
        Assert.Equal(!opens, world.LocalPreferences.HasKey(gx_FreeKeys.TimePrefsName));
    }

    [Fact]
    public async Task A_video_closed_early_pays_nothing_one_watched_to_its_end_pays_one_crystal_and_a_moved_clock_pays_no_second()
    {
        var local = new PlatformRig.TestClock(Minute(5000));
        var (world, keys) = FreeCrystal("crystal", local, login: true);
        var sdk = PlatformServices.Of(world)!.FirstAds;

        // The offer counts down, then plays the video; closed early, it pays nothing.
        using (world.Enter()) keys.TryShowAdPanel();
        PlatformRig.RunUntil(world, () => sdk.Showing is not null);
        Assert.False(keys.PanelKeys!.ActiveSelf);
        using (world.Enter()) sdk.CloseAd();
        // A payment that must not happen can't be waited for, so half a second of frames gives a
        // wrong one time to show.
        PlatformRig.Run(world, 0.5);
        Assert.False(world.Log.Contains("isFinishedRewardVideo Update"));
        Assert.Equal(5, ShopRig.Balance(world, GameConstants.CrystalMoney));

        // Five minutes later it opens again; watched to its end, it pays one crystal, once.
        local.Advance(TimeSpan.FromMinutes(5));
        using (world.Enter())
        {
            keys.TryShowAdPanel();
            // Asks for the video directly, where the first round left that to the panel's
            // countdown.
            keys.ShowRewarderVideo();
        }
        PlatformRig.RunUntil(world, () => sdk.Showing is not null);
        PlatformRig.RunUntil(world, () => sdk.RewardSecondsLeft == 0);
        using (world.Enter()) sdk.CloseAd();
        // The credit arrives through a call to the back-end, so the balance is polled instead of
        // read right after the close.
        PlatformRig.RunUntil(world, () => ShopRig.Balance(world, GameConstants.CrystalMoney) == 6);
        Assert.Equal(RewardClock.Of(world).Minutes, world.LocalPreferences.GetInt(gx_FreeKeys.TimePrefsName));
        using (world.Enter()) Assert.Equal(gx_FreeKeys.OfferMinutes, keys.MinutesToNextOffer());

        // The computer's clock put twelve minutes on: the offer opens, but the back-end's own clock says wait.
        local.Advance(TimeSpan.FromMinutes(12));
        // The back-end sees one minute since it paid, against twelve on the local clock, so it
        // refuses although the panel opened.
        _rig.Time.Advance(TimeSpan.FromMinutes(1));
        using (world.Enter())
        {
            keys.TryShowAdPanel();
            keys.ShowRewarderVideo();
        }
        PlatformRig.RunUntil(world, () => sdk.Showing is not null);
        PlatformRig.RunUntil(world, () => sdk.RewardSecondsLeft == 0);
        using (world.Enter()) sdk.CloseAd();
        PlatformRig.RunUntil(world, () => world.Log.Contains("Wait"));
        PlatformRig.Run(world, 0.5);
        Assert.Equal(6, ShopRig.Balance(world, GameConstants.CrystalMoney));

        // The computer's clock set back an hour, which the back-end on it shares: a video played anyway pays no second crystal.
        local.Advance(TimeSpan.FromHours(-1));
        _rig.Time.Advance(TimeSpan.FromHours(-1));
        // The log already holds a "Wait" from the round before, so only a higher count proves a
        // new refusal.
        int waits = world.Log.Entries.Count(e => e.Text == "Wait");
        // With the back-end's clock now 59 minutes before its payment (1 - 60), the elapsed time
        // is negative and must still count as too early.
        using (world.Enter()) keys.InvokerVideo();
        PlatformRig.RunUntil(world, () => sdk.Showing is not null);
        PlatformRig.RunUntil(world, () => sdk.RewardSecondsLeft == 0);
        using (world.Enter()) sdk.CloseAd();
        PlatformRig.RunUntil(world, () => world.Log.Entries.Count(e => e.Text == "Wait") > waits);
        PlatformRig.Run(world, 0.5);
        Assert.Equal(6, ShopRig.Balance(world, GameConstants.CrystalMoney));

        var (rows, mismatches) = await _rig.LedgerAsync(AccountInfo.Of(world).AccountId);
        Assert.Equal(0, mismatches);
        // Apart from the "start" row, one crystal row may exist: +1 for the video watched to its
        // end. Assert.Single does the counting, and the pattern only names the row so that its
        // three fields can be compared.
        Assert.Equal((GameConstants.CrystalMoney, 1L, "client_add"), Assert.Single(rows, r => r.Code == GameConstants.CrystalMoney && r.Reason != "start") is var r ? (r.Code, r.Delta, r.Reason) : default);
    }

    /// <summary>The shop with the skin numbered <paramref name="number"/> on show, on the hour clock <paramref name="clock"/>.</summary>
    private (World World, gx_Shop Shop, gx_RewarderVideoItem Item) Skin(int number, PlatformRig.TestClock clock, Action<gx_RewarderVideoItem>? set = null)
    {
        var world = _rig.Client("skin" + number);
        RewardClock.Of(world).Time = clock;
        ShopRig.Login(world);
        PlatformRig.Wrappers(world);
        var shop = ShopRig.OpenShop(world);
        // The shop is addressed by list position, which need not equal the item's number, so the
        // position is looked up first.
        int index = shop.m_PlayerItems.FindIndex(i => i.numberID == number);
        var item = shop.m_PlayerItems[index].rewardVideoItem!;
        // Runs before the item is put on show, so the shop first displays it with the changed
        // settings.
        set?.Invoke(item);
        using (world.Enter()) shop.SetNewItem(index);
        world.Step(0.05f);
        return (world, shop, item);
    }

    /// <summary>
    /// One minute past the hour, so that Hour(100) is read back as hour 100.
    /// </summary>
    private static DateTimeOffset Hour(int hours) => RewardClock.Epoch.AddHours(hours).AddMinutes(1);

    [Fact]
    public void A_one_video_skin_watched_in_the_shop_is_worn_for_eight_hours_and_then_locked_again()
    {
        var clock = new PlatformRig.TestClock(Hour(100));
        var (world, shop, item) = Skin(2, clock);
        Assert.True(shop.ButtonRewardVideo!.ActiveSelf);
        Assert.False(world.LocalPreferences.GetBool(item.typePropsReward));

        var sdk = PlatformServices.Of(world)!.SecondAds;
        PlatformRig.RunUntil(world, () => sdk.IsRewardedReady);
        using (world.Enter()) shop.OnButtonReward();
        PlatformRig.RunUntil(world, () => sdk.Showing is not null);
        PlatformRig.RunUntil(world, () => sdk.RewardSecondsLeft == 0);
        using (world.Enter()) sdk.CloseAd();
        // Two frames of 0.05 s, for the item to notice the finished video and the shop to refresh
        // its buttons.
        PlatformRig.Run(world, 0.1);
        Assert.True(world.LocalPreferences.GetBool(item.typePropsReward));
        Assert.Equal(100, world.LocalPreferences.GetInt("Time" + item.typePropsReward));
        Assert.True(shop.ButtonAcceptPlyer!.ActiveSelf);

        // The unlock was stored at hour 100: at 107 seven hours have passed and the skin stays, at
        // 108 the eighth is reached and it locks.
        clock.Set(Hour(107));
        PlatformRig.Run(world, 0.1);
        Assert.True(world.LocalPreferences.GetBool(item.typePropsReward));
        clock.Set(Hour(108));
        world.Step(0.05f);
        Assert.True(world.Log.Contains("Уже не доступно"));
        Assert.False(world.LocalPreferences.HasKey("Time" + item.typePropsReward));
        Assert.False(world.LocalPreferences.GetBool(item.typePropsReward));
        Assert.True(shop.ButtonRewardVideo.ActiveSelf);
    }

    [Fact]
    public void A_three_video_skin_counts_its_views_unlocks_at_the_third_and_its_kept_count_unlocks_it_again_after_the_hours()
    {
        var clock = new PlatformRig.TestClock(Hour(200));
        var (world, shop, item) = Skin(4, clock);
        Assert.Equal(3, item.currentViewTotake);
        for (int i = 0; i < 2; i++)
        {
            // Raises the flag of a finished video directly, without playing one; the frame after
            // it counts one view.
            item.isFinishReward = true;
            world.Step(0.05f);
        }
        Assert.Equal("2 / 3ads video", shop.text_CountToReview!.Value);
        Assert.Equal(2f, shop.sliderCurrentView!.Value);
        Assert.False(world.LocalPreferences.GetBool(item.typePropsReward));

        item.isFinishReward = true;
        world.Step(0.05f);
        world.Step(0.05f);
        Assert.True(world.LocalPreferences.GetBool(item.typePropsReward));

        clock.Set(Hour(200 + item.valueHour));
        world.Step(0.05f);
        Assert.True(world.Log.Contains("Уже не доступно"));
        // The frame before took the skin away, but the count kept under "CV" is still 3 of 3, so
        // this frame unlocks it again without a new video.
        world.Step(0.05f);
        Assert.True(world.LocalPreferences.GetBool(item.typePropsReward));
        Assert.Equal(3, world.LocalPreferences.GetInt("CV" + item.typePropsReward));
    }

    [Fact]
    public void A_skin_unlocked_for_good_never_locks_and_a_video_asked_for_before_one_is_ready_starts_one_load_per_six_seconds()
    {
        var clock = new PlatformRig.TestClock(Hour(300));
        var (world, _, item) = Skin(2, clock, i => i.isForever = true);
        item.isFinishReward = true;
        world.Step(0.05f);
        // Far beyond the eight hours after which the same skin locks in the test above, so only
        // isForever can be keeping it.
        clock.Set(Hour(300 + 10_000));
        PlatformRig.Run(world, 0.2);
        Assert.True(world.LocalPreferences.GetBool(item.typePropsReward));
        Assert.False(world.Log.Contains("Уже не доступно"));

        // No video ready: the player is asked to wait, and a load starts at most once per 6 s.
        var sdk = PlatformServices.Of(world)!.SecondAds;
        PlatformRig.RunUntil(world, () => sdk.IsRewardedReady);
        using (world.Enter())
        {
            // Showing and closing uses up the ready video. No frame is stepped before the item
            // asks, so no replacement can be ready yet.
            sdk.ShowRewarded();
            sdk.CloseAd();
            item.OnShowRewarderVideoButton();
        }
        Assert.True(item.isStartCashe);
        Assert.Equal("Please wait for the video to load", PlatformRig.LastSaid(world, "Shop: "));
        // Stops one second short of the guard's end, where it must still hold; the further 1.2 s
        // carry it just past.
        PlatformRig.Run(world, gx_RewarderVideoItem.LoadGuardSeconds - 1);
        Assert.True(item.isStartCashe);
        PlatformRig.Run(world, 1.2);
        Assert.False(item.isStartCashe);
    }
}
