using System.Globalization;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Util;

namespace Brindle.Game.Economy;

/// <summary>
/// The reward panel: the daily gift (three crystals for one "DT") and the twelve-day weekly ladder (one step for
/// one "WT", its position in the user data "WeekDaily"). The back-end decides through the two tickets, refilled a
/// day after they were spent; the panel mirrors each gift in the account view at once and shows when the next
/// gift opens. A day of the ladder whose item is already owned is passed over, so the ladder never stalls on a
/// gift the player has. Main thread only.
/// </summary>
public sealed partial class DailyReward : Behaviour
{
    public const string DailyItem = "Daily_Reward";
    public const string DailyTicket = "DT";
    public const string WeekTicket = "WT";
    public const string WeekKey = "WeekDaily";
    public const int LadderDays = 12;

    /// <summary>Crystals the daily gift gives.</summary>
    public const int DailyCrystals = 3;

    public Image? img_Check;
    public Button? button_Daily;
    public Button? button_WeekDaily;
    public DailyButton[] button_Panels = [];

    /// <summary>When the next daily and weekly gifts open, and the panel's last word.</summary>
    public Text? text_NextDaily, text_NextWeek, text_Status;

    private static readonly Color NextFrame = new(0.34f, 0.38f, 0.60f, 1f);
    private static readonly Color TileFrame = new(0.14f, 0.16f, 0.23f, 0.95f);
    private double _rechargeRead = -1;
    private bool _refreshing, _refreshAgain, _claiming;

    private BackendClient? Backend => World.Services.Get<BackendClient>();

    private bool LoggedIn => Backend?.IsLoggedIn() ?? false;

    public override void OnEnable()
    {
        Refresh();
        RefreshTickets();
    }

    /// <summary>Shows the gifts as the account view has them: the daily gift offered exactly when "DT" is 1, the weekly button while "WT" is above 0, the days taken.</summary>
    public void Refresh()
    {
        if (AccountInfo.Info?.UserVirtualCurrency is not { } balances)
        {
            SetCanDailyGet(false);
            SetCanWeekGet(false);
            Say("Sign in to the game server to take your gifts.");
            return;
        }
        if (balances.TryGetValue(DailyTicket, out int dt)) SetCanDailyGet(dt == 1);
        if (balances.TryGetValue(WeekTicket, out int wt)) SetCanWeekGet(wt > 0 && !_claiming);
        if (WeekDay() is { } day)
        {
            World.Log.Info("Value " + day.ToString(CultureInfo.InvariantCulture));
            SetWeekPanels(day);
            MarkNext(wt > 0 ? NextDay(day) : -1);
        }
    }

    public void SetCanDailyGet(bool value)
    {
        if (button_Daily is not null)
        {
            button_Daily.Interactable = value;
            button_Daily.GameObject.SetActive(value);
        }
        img_Check?.GameObject.SetActive(!value);
    }

    public void SetCanWeekGet(bool value)
    {
        if (button_WeekDaily is not null) button_WeekDaily.Interactable = value;
    }

    /// <summary>Tiles below <paramref name="day"/> (from 0) show as taken, the others not.</summary>
    public void SetWeekPanels(int day)
    {
        for (int i = 0; i < button_Panels.Length; i++) button_Panels[i]?.SetClaimed(i >= day);
    }

    /// <summary>The daily button: buys "Daily_Reward" for one "DT" when logged in and a ticket is there.</summary>
    public void OnClaimDaily()
    {
        if (!LoggedIn || Backend is not { } backend || AccountInfo.Info?.UserVirtualCurrency is not { } balances || balances.GetValueOrDefault(DailyTicket) <= 0 || _claiming) return;
        _claiming = true;
        SetCanDailyGet(false);
        backend.PurchaseItem(new PurchaseItemRequest(DailyItem, DailyTicket, 1), _ =>
        {
            _claiming = false;
            World.Log.Info("Dummy Purchase success");
            SetCanDailyGet(false);
            if (AccountInfo.Info?.UserVirtualCurrency is { } b)
            {
                b[DailyTicket] = b.GetValueOrDefault(DailyTicket) - 1;
                b[GameConstants.CrystalMoney] = b.GetValueOrDefault(GameConstants.CrystalMoney) + DailyCrystals;
            }
            RefreshBalances();
            Say($"Daily gift taken: {DailyCrystals} crystals. Next one tomorrow.");
            RefreshTickets();
        }, e =>
        {
            _claiming = false;
            SetCanDailyGet(true);
            GameFunctions.OnAPIError(e.Code, e.GenerateErrorReport());
            Say(e.ErrorCode == BackendErrorCode.InsufficientFunds ? "Today's gift is taken already. Next one tomorrow." : AccountNotices.Describe(e));
            RefreshTickets();
        });
    }

    /// <summary>The weekly button: takes the next day of the ladder for one "WT".</summary>
    public void OnClaimWeek()
    {
        if (!LoggedIn || Backend is not { } backend || AccountInfo.Info?.UserVirtualCurrency is not { } balances || balances.GetValueOrDefault(WeekTicket) <= 0 || _claiming) return;
        if (WeekDay() is not { } current) return;
        int day = NextDay(current);
        if (day < 0)
        {
            Say("You own every gift of the weekly ladder.");
            return;
        }
        string item = ItemOf(day);
        World.Log.Info("Ready");
        _claiming = true;
        SetCanWeekGet(false);
        backend.PurchaseItem(new PurchaseItemRequest(item, WeekTicket, 1), _ =>
        {
            _claiming = false;
            World.Log.Info("Dummy Purchase success");
            if (AccountInfo.Info?.UserVirtualCurrency is { } b) b[WeekTicket] = b.GetValueOrDefault(WeekTicket) - 1;
            Mirror(day);
            // The step is the back-end's now: shown at once, then stored.
            if (AccountInfo.Of(World).info?.UserData is { } data) data[WeekKey] = new UserDataRecord(day.ToString(CultureInfo.InvariantCulture), DateTimeOffset.UtcNow);
            AccountInfo.Of(World).SetUserDataWeekReward(day);
            SetCanWeekGet(false);
            SetWeekPanels(day);
            MarkNext(-1);
            RefreshBalances();
            Say("Day " + day + " taken: " + Ladder[day - 1].Gift + ". Next day tomorrow.");
            RefreshTickets();
        }, e =>
        {
            _claiming = false;
            SetCanWeekGet(true);
            GameFunctions.OnAPIError(e.Code, e.GenerateErrorReport());
            Say(e.ErrorCode == BackendErrorCode.InsufficientFunds ? "Today's step is taken already. Next one tomorrow." : AccountNotices.Describe(e));
            RefreshTickets();
        });
    }

    /// <summary>The ladder day after <paramref name="day"/> (12 wraps to 1), passing over days whose item is owned; -1 when every day's item is owned.</summary>
    public int NextDay(int day)
    {
        int next = day + 1 >= LadderDays + 1 ? 1 : Math.Max(1, day + 1);
        for (int tries = 0; tries < LadderDays; tries++)
        {
            if (Ladder[next - 1].Item is not { } owned || !World.LocalPreferences.GetBool(owned)) return next;
            World.Log.Info($"Day {next} gives {owned}, which is owned already: passed over");
            next = next >= LadderDays ? 1 : next + 1;
        }
        return -1;
    }

    /// <summary>The catalogue item of ladder day <paramref name="day"/>: "Week_Reward_" + day for 2 to 12, "Week_Reward_1" otherwise.</summary>
    public static string ItemOf(int day) => day is >= 2 and <= LadderDays ? "Week_Reward_" + day.ToString(CultureInfo.InvariantCulture) : "Week_Reward_1";

    private int? WeekDay() =>
        AccountInfo.Info?.UserData is { } data && data.TryGetValue(WeekKey, out var record)
            && int.TryParse(record.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int day)
            ? Math.Clamp(day, 0, LadderDays)
            : null;

    private void Mirror(int day)
    {
        if (day is < 1 or > LadderDays) return;
        var gift = Ladder[day - 1];
        if (gift.Item is { } item)
        {
            World.LocalPreferences.SetBool(item, true);
            AccountInfo.Info?.UserInventory?.Add(new InventoryItem("", item, null, BackendDataBase.MainCatalog, DateTimeOffset.UtcNow));
        }
        else if (AccountInfo.Info?.UserVirtualCurrency is { } b)
        {
            b[gift.Code!] = b.GetValueOrDefault(gift.Code!) + gift.Amount;
        }
    }

    private void MarkNext(int day)
    {
        for (int i = 0; i < button_Panels.Length; i++)
            if (button_Panels[i]?.frame is { } frame) frame.Color = i == day - 1 ? NextFrame : TileFrame;
    }

    private static void RefreshBalances()
    {
        gx_Shop.Instance?.SetVirtualCurrency();
        Menu.MainMenuUI.Instance?.SetAccountData();
    }

    private void Say(string text)
    {
        World.Log.Info("Gifts: " + text);
        if (text_Status is not null) text_Status.Value = text;
    }
}
