using Brindle.Backend.Client.Models;
using Brindle.Engine.Core;
using Brindle.Game.Match;

namespace Brindle.Game.Economy;

public sealed partial class DailyReward
{
    /// <summary>The ladder, day 1 to 12: the item a day gives (its owned flag is set), or the currency and amount mirrored.</summary>
    public static readonly IReadOnlyList<(string? Item, string? Code, int Amount, string Gift)> Ladder =
    [
        (null, GameConstants.GameMoney, 5000, "5000 coins"),
        (null, GameConstants.CrystalMoney, 4, "4 crystals"),
        (null, GameConstants.GameMoney, 10000, "10000 coins"),
        (null, GameConstants.CrystalMoney, 8, "8 crystals"),
        (null, GameConstants.GameMoney, 15000, "15000 coins"),
        (null, GameConstants.CrystalMoney, 12, "12 crystals"),
        (null, GameConstants.GameMoney, 20000, "20000 coins"),
        ("Pell_Hair_16", null, 0, "a hair style"),
        (null, GameConstants.CrystalMoney, 18, "18 crystals"),
        (null, GameConstants.GameMoney, 25000, "25000 coins"),
        ("Pell_FH_Mask", null, 0, "the full-head mask"),
        ("Pell_ASkin_16", null, 0, "a backpack"),
    ];

    /// <summary>Seconds until the ticket <paramref name="code"/> refills, as last read from the back-end; null when full or unknown.</summary>
    public double? SecondsToRefill(string code)
    {
        if (AccountInfo.Of(World).info is not { UserVirtualCurrencyRechargeTimes: { } recharge, UserVirtualCurrency: { } balances } || _rechargeRead < 0) return null;
        if (balances.GetValueOrDefault(code) > 0 || !recharge.TryGetValue(code, out var r) || r.SecondsToRecharge <= 0) return null;
        return Math.Max(0, r.SecondsToRecharge - (World.Time.RealTimeSeconds - _rechargeRead));
    }

    /// <summary>Reads the tickets and their refill times from the back-end, then shows the panel again.</summary>
    public void RefreshTickets()
    {
        if (_refreshing)
        {
            // Asked again while a read is under way: read once more after it, so the answer is not older than the ask.
            _refreshAgain = true;
            return;
        }
        if (!LoggedIn || Backend is not { } backend || AccountInfo.Instance is not { } account) return;
        _refreshing = true;
        _refreshAgain = false;
        backend.GetCombinedInfo(new CombinedInfoRequest(account.AccountId, new CombinedInfoOptions(GetUserVirtualCurrency: true)), r =>
        {
            _refreshing = false;
            // Asked again meanwhile (a gift was just taken): this answer may be older than what the panel shows now,
            // so it is dropped and the newer read decides.
            if (_refreshAgain)
            {
                RefreshTickets();
                return;
            }

            if (AccountInfo.Info is not { } info || r.Info.UserVirtualCurrency is not { } fresh) return;
            var balances = info.UserVirtualCurrency ?? new Dictionary<string, int>();
            foreach (var code in new[] { DailyTicket, WeekTicket })
                if (fresh.TryGetValue(code, out int value)) balances[code] = value;
            AccountInfo.Info = info with { UserVirtualCurrency = balances, UserVirtualCurrencyRechargeTimes = r.Info.UserVirtualCurrencyRechargeTimes };
            _rechargeRead = World.Time.RealTimeSeconds;
            if (IsActiveAndEnabled) Refresh();
        }, e =>
        {
            _refreshing = false;
            World.Log.Info("The gift tickets could not be read: " + e.Message);
        });
    }

    public override void Update()
    {
        ShowWait(text_NextDaily, SecondsToRefill(DailyTicket), "Next daily gift in ");
        ShowWait(text_NextWeek, SecondsToRefill(WeekTicket), "Next step in ");
        if ((SecondsToRefill(DailyTicket) is <= 0 || SecondsToRefill(WeekTicket) is <= 0) && !_refreshing) RefreshTickets();
    }

    private static void ShowWait(Engine.UI.Text? label, double? seconds, string prefix)
    {
        if (label is null) return;
        string text = seconds is { } s ? prefix + Clock(s) : "";
        if (label.Value != text) label.Value = text;
    }

    /// <summary>"h:mm:ss" of a wait in seconds, rounded up.</summary>
    public static string Clock(double seconds)
    {
        long total = (long)Math.Ceiling(Math.Max(0, seconds));
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{total / 3600}:{total / 60 % 60:00}:{total % 60:00}");
    }
}
