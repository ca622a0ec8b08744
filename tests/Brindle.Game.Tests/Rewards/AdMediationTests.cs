/*
 * Runs the two ad wrappers, AdMediationManager and AdMediationScript, in a client World and judges
 * them by the SDK's state, the log and the ledger. PlatformRig builds the World and steps it,
 * either for a given time or until a condition holds. Calls to the wrappers' static methods are
 * made inside world.Enter(), which makes that World the current one. Loads and shows finish on
 * later steps, so a test waits for readiness before it asks for an ad, and runs on before it
 * claims that nothing happened.
 */
using Brindle.Engine.Core;
using Brindle.Game.Ads;
using Brindle.Game.Economy;
using Brindle.Game.Match;
using Brindle.Game.Menu;
using Brindle.Game.Tests.Economy;
using Brindle.Platform;

namespace Brindle.Game.Tests.Rewards;

/// <summary>The two ad wrappers on the desktop networks: banner, interstitials at their places, rewarded back-off and hand-off, and ads turned off.</summary>
public sealed class AdMediationTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test case and awaits InitializeAsync before the test
    /// body, so the field is set by the time a test reads it and no rig is shared between tests.
    /// </summary>
    private PlatformRig _rig = null!;

    public async Task InitializeAsync() => _rig = await PlatformRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// Matches the whole line, so a longer line that merely contains the text is not counted.
    /// </summary>
    private static int Count(World world, string line) => world.Log.Entries.Count(e => e.Text == line);

    [Fact]
    public void The_banner_is_up_at_the_bottom_from_the_start_and_stays_across_scene_loads()
    {
        var world = _rig.Client("banner");
        world.SceneRegistry.Register("Other", _ => { });
        PlatformRig.Wrappers(world);
        var sdk = PlatformServices.Of(world)!.SecondAds;
        // The banner comes up some steps after the wrappers start, so the test waits for it before
        // it tries to disturb it.
        PlatformRig.RunUntil(world, () => sdk.IsBannerShown);
        Assert.True(world.Log.Contains(PlatformServices.SecondNetworkName + ": banner created at the bottom"));
        using (world.Enter())
        {
            // The wrappers' own banner calls leave it as it is.
            AdMediationManager.HideBanner();
            AdMediationScript.HideBanner();
        }
        world.LoadSceneImmediate("Other");
        // Steps the World after the scene load, so that a banner torn down along with the old
        // scene would be noticed by the checks below.
        PlatformRig.Run(world, 0.2);
        Assert.True(sdk.IsBannerShown);
        Assert.NotNull(sdk.BannerCreative);
    }

    /// <summary>
    /// Counts shows in stages, with Close() clearing the log between them, so each expected number
    /// is for its stage alone: 1 on the first lobby entry, 0 on the second, 1 on leaving after a
    /// load, 0 on leaving without one, and 1 for two calls in a row.
    /// </summary>
    [Fact]
    public void Interstitials_show_on_entering_the_lobby_and_on_leaving_a_room_each_only_after_a_load()
    {
        var world = _rig.Client("inter");
        PlatformRig.Wrappers(world);
        var sdk = PlatformServices.Of(world)!.SecondAds;
        PlatformRig.RunUntil(world, () => sdk.IsInterstitialReady);
        string shown = PlatformServices.SecondNetworkName + ": interstitial shown";
        // Compares only the start of the line, because the text after this prefix may differ from
        // show to show.
        int Shown() => world.Log.Entries.Count(e => e.Text.StartsWith(shown, StringComparison.Ordinal));
        // An ad can be closed only after the SDK says so, hence the wait. Clearing the log
        // afterwards sets Shown() back to 0 and also keeps the next Close() from being satisfied
        // by this ad's "can be closed" line.
        void Close()
        {
            PlatformRig.RunUntil(world, () => world.Log.Contains(PlatformServices.SecondNetworkName + ": interstitial can be closed"));
            using (world.Enter()) sdk.CloseAd();
            world.Log.ClearCapture();
        }

        // Entering the lobby shows the one loaded at start; a second entry has none and shows nothing.
        using (world.Enter()) new GameObject(world, "Menu").AddComponent<MainMenuUI>().OnShowInterstetialWhenConnectToLobby();
        Assert.Equal(1, Shown());
        Close();
        using (world.Enter()) MainMenuUI.Instance!.OnShowInterstetialWhenConnectToLobby();
        // Time passes before the zero is asserted, so a show that came late would be counted.
        PlatformRig.Run(world, 1);
        Assert.Equal(0, Shown());

        // Joining a room loads one and leaving shows it; leaving with none ready only loads one for next time.
        using (world.Enter())
        {
            AdMediationManager.OnCasheInterstitial();
            AdMediationScript.OnCasheInterstitial();
        }
        PlatformRig.RunUntil(world, () => sdk.IsInterstitialReady);
        using (world.Enter()) AdMediationManager.ShowInterstitial();
        Assert.Equal(1, Shown());
        Close();
        using (world.Enter()) AdMediationManager.ShowInterstitial();
        // The call above found nothing ready and started a load. Waiting for that load first shows
        // that an ad which becomes ready afterwards does not open by itself.
        PlatformRig.RunUntil(world, () => sdk.IsInterstitialReady);
        Assert.Equal(0, Shown());
        using (world.Enter())
        {
            AdMediationManager.ShowInterstitial();
            // One is up: another leave does not stack a second.
            AdMediationManager.ShowInterstitial();
        }
        Assert.Equal(1, Shown());
    }

    /// <summary>
    /// The wait doubles with each failure in a row: the first gives 2 s, the second 4 s, the third
    /// 8 s. A successful load sets retryAttempt back to 0, so the next failure would start from 2 s
    /// again.
    /// </summary>
    [Fact]
    public void Failed_rewarded_loads_back_off_two_four_eight_seconds_and_a_load_resets_the_count()
    {
        var settings = PlatformRig.Quick();
        // With a fill rate of 0 the loads fail, which drives the back-off.
        settings.Ads.FillRate = 0;
        var world = _rig.Client("backoff", settings);
        PlatformRig.Wrappers(world);
        string[] waits = ["loading again in 2 s", "loading again in 4 s", "loading again in 8 s"];
        foreach (var wait in waits) PlatformRig.RunUntil(world, () => world.Log.Contains("Rewarded ad failed to load; " + wait));
        Assert.Equal(3, world.Services.Get<AdMediationManager>()!.retryAttempt);

        // Changes the settings object that the running World was given. The test relies on the SDK
        // reading it again at the next load, which now succeeds.
        settings.Ads.FillRate = 1;
        PlatformRig.RunUntil(world, () => PlatformServices.Of(world)!.SecondAds.IsRewardedReady);
        Assert.Equal(0, world.Services.Get<AdMediationManager>()!.retryAttempt);
        // Attempts 1, 2 and 3 give 2, 4 and 8. Attempt 6 gives 2 to the 6th, 64, and attempt 9
        // would give 512 but is held at 64, the longest wait.
        Assert.Equal([2f, 4f, 8f, 64f, 64f], new[] { 1, 2, 3, 6, 9 }.Select(AdMediationManager.BackOffSeconds));
    }

    /// <summary>
    /// Follows one rewarded video from load to ledger. The account starts with 1000 game money, so
    /// the reward of 2500 brings it to 3500.
    /// </summary>
    [Fact]
    public async Task A_first_network_video_for_game_money_pays_2500_on_the_next_frame_once()
    {
        var world = _rig.Client("money");
        var account = ShopRig.Login(world);
        PlatformRig.Wrappers(world);
        var sdk = PlatformServices.Of(world)!.FirstAds;
        PlatformRig.RunUntil(world, () => sdk.IsInitialized);
        using (world.Enter()) AdMediationScript.LoadRewardedVideo();
        PlatformRig.RunUntil(world, () => sdk.IsRewardedReady);
        using (world.Enter()) new GameObject(world, "Menu").AddComponent<MainMenuUI>().ShowRewarderVideo(0);
        // No reward seconds left while an ad is still showing means that the reward is earned but
        // the video has not been closed. The balance is awaited in that state, so payment does not
        // depend on closing.
        PlatformRig.RunUntil(world, () => sdk.RewardSecondsLeft == 0 && sdk.Showing is not null);
        PlatformRig.RunUntil(world, () => ShopRig.Balance(world) == 3500);
        using (world.Enter()) sdk.CloseAd();
        // Runs on after closing, so that a second hand-off triggered by the close would show up in
        // the count and in the ledger.
        PlatformRig.Run(world, 0.5);
        Assert.Equal(1, Count(world, "isFinishedRewardVideo Update"));
        var (rows, _) = await _rig.LedgerAsync(account.AccountId);
        // Single fails on two matching rows as well as on none, so it checks that the back-end
        // booked the reward exactly once, whatever the client displays.
        Assert.Single(rows, r => r is { Code: GameConstants.GameMoney, Delta: AdMediationScript.GameMoneyReward, Reason: "client_add" });
    }

    /// <summary>
    /// Calls the wrappers with ads disabled and expects them to return without touching an SDK:
    /// neither network initialises, Sdk is null and the banner strip is 0. The log line for
    /// ShowInterstitial shows that the call did arrive.
    /// </summary>
    [Fact]
    public void With_ads_turned_off_nothing_is_shown_and_the_wrappers_only_log()
    {
        var settings = PlatformRig.Quick();
        settings.AdsEnabled = false;
        var world = _rig.Client("paid", settings);
        using (world.Enter())
        {
            new GameObject(world, "AdMediationManager").AddComponent<AdMediationManager>();
            new GameObject(world, "AdMediationScript").AddComponent<AdMediationScript>();
        }
        PlatformRig.Run(world, 2);
        using (world.Enter())
        {
            AdMediationManager.OnCasheInterstitial();
            AdMediationManager.ShowInterstitial();
            AdMediationManager.ShowRewardedVideo(GameConstants.CrystalMoney);
            AdMediationScript.ShowRewardedVideo(GameConstants.CrystalMoney);
            Assert.Null(AdMediationManager.Sdk);
            Assert.Equal(0f, AdMediationManager.BannerStrip(world));
        }
        PlatformRig.Run(world, 1);
        var platform = PlatformServices.Of(world)!;
        Assert.False(platform.FirstAds.IsInitialized || platform.SecondAds.IsInitialized);
        Assert.False(platform.SecondAds.IsBannerShown);
        Assert.True(world.Log.Contains("Ads: AdMediationManager.ShowInterstitial"));
        // The text searched for names no network, so a show line from either one would fail the
        // test.
        Assert.DoesNotContain(world.Log.Entries, e => e.Text.Contains("shown (", StringComparison.Ordinal));
    }
}
