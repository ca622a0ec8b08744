using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.UI;
using Brindle.Game.Ads;
using Brindle.Game.Economy;

namespace Brindle.Game.Menu;

public static partial class MenuScene
{
    /// <summary>
    /// The menu's part of ads, analytics, the store and the gifts: both ad wrappers and the analytics starter (kept for
    /// the whole run; later copies remove themselves), the free crystal, the store and gifts windows, and the buttons
    /// beside the menu window that open them.
    /// </summary>
    private static void Rewards(World world, GameObject logic, GameObject root, GameObject main, MainMenuUI ui)
    {
        new GameObject(world, "AdMediationManager").AddComponent<AdMediationManager>();
        new GameObject(world, "AdMediationScript").AddComponent<AdMediationScript>();
        new GameObject(world, "gx_AnalyticsManager").AddComponent<gx_AnalyticsManager>();
        var freeKeys = logic.AddComponent<gx_FreeKeys>();
        StoreScreen.Build(main, ui);
        RewardScreen.Build(main, root, ui, freeKeys);
        var side = MenuWidgets.Element(main, "SideBar", new Vector2(1f, 1f), new Vector2(-130f, -190f), new Vector2(220f, 140f));
        MenuWidgets.Button(side, "GiftsButton", "Gifts", new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(220f, 56f), () => ui.ChangeWindow(MainMenuUI.RewardWindowId), Key.G, MenuWidgets.Go);
        MenuWidgets.Button(side, "StoreButton", "Store", new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(220f, 56f), () => ui.ChangeWindow(MainMenuUI.StoreWindowId), Key.K, MenuWidgets.Accent);
        side.AddComponent<GiftBadge>(b => b.badge = MenuWidgets.Element(side, "Ready", new Vector2(1f, 1f), new Vector2(-10f, -8f), new Vector2(22f, 22f))
            .AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = MenuWidgets.Gold; i.RaycastTarget = false; }));
        ui.SideBar = side;
    }

    /// <summary>Lights a dot on the gifts button while a gift can be taken.</summary>
    private sealed class GiftBadge : Behaviour
    {
        public Image? badge;

        public override void Update()
        {
            var balances = AccountInfo.Info?.UserVirtualCurrency;
            bool ready = balances is not null && (balances.GetValueOrDefault(DailyReward.DailyTicket) == 1 || balances.GetValueOrDefault(DailyReward.WeekTicket) > 0);
            if (badge is not null && badge.GameObject.ActiveSelf != ready) badge.GameObject.SetActive(ready);
        }
    }
}
