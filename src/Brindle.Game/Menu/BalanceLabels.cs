/*
 * Polls the account's currency balances every frame and mirrors them into two text labels, so a
 * changed balance shows without any notification. Build creates the icons and labels under a
 * window and hands the labels to the component it adds there; from then on Update passes each
 * label with its currency code to Write.
 */
using System.Globalization;
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Economy;
using Brindle.Game.Match;

namespace Brindle.Game.Menu;

/// <summary>Keeps a window's coin and crystal labels equal to the account view's balances ("—" before it is loaded).</summary>
public sealed class BalanceLabels : Behaviour
{
    /// <summary>
    /// Either may stay null; Write then skips it.
    /// </summary>
    public Text? coins, crystals;

    public override void Update()
    {
        // Fetched anew each frame, so an account view that appears after the window was built is
        // picked up.
        var balances = AccountInfo.Info?.UserVirtualCurrency;
        Write(coins, balances, GameConstants.GameMoney);
        Write(crystals, balances, GameConstants.CrystalMoney);
    }

    private static void Write(Text? label, Dictionary<string, int>? balances, string code)
    {
        if (label is null) return;
        // A loaded account lacking the code shows 0, not the dash, because GetValueOrDefault
        // yields 0 for a missing key.
        string text = balances is null ? "—" : balances.GetValueOrDefault(code).ToString(CultureInfo.InvariantCulture);
        // Assigned only on a difference, so an unchanged balance leaves the label untouched.
        if (label.Value != text) label.Value = text;
    }

    /// <summary>A coin and a crystal with their balances at the top right of <paramref name="window"/>.</summary>
    public static BalanceLabels Build(GameObject window, VirtualCurrencyIcon icons)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(icons);
        var top = new Vector2(1f, 1f);
        MenuWidgets.Element(window, "CoinIcon", top, new Vector2(-250f, -34f), new Vector2(32f, 32f)).AddComponent<Image>(i => i.Sprite = icons.sprite_GameMoney);
        // Starts with the same dash that Write uses while balances are null.
        var gm = MenuWidgets.Label(window, "GameMoney", "—", top, new Vector2(-180f, -34f), new Vector2(100f, 36f), MenuWidgets.BodyText, TextAnchor.MiddleLeft, true, MenuWidgets.Gold);
        MenuWidgets.Element(window, "CrystalIcon", top, new Vector2(-110f, -34f), new Vector2(32f, 32f)).AddComponent<Image>(i => i.Sprite = icons.sprite_CrystalMoney);
        var cr = MenuWidgets.Label(window, "Crystals", "—", top, new Vector2(-48f, -34f), new Vector2(70f, 36f), MenuWidgets.BodyText, TextAnchor.MiddleLeft, true, new Color(0.55f, 0.85f, 1f));
        return window.AddComponent<BalanceLabels>(b =>
        {
            b.coins = gm;
            b.crystals = cr;
        });
    }
}
