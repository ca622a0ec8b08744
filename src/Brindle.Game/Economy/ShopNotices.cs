/*
 * Turns shop outcomes into sentences for the player. The methods keep no state and only build
 * text, so callers supply the item name, price, currency code and balance. Refused picks a
 * sentence by the back-end's error code, reusing NotEnough and AlreadyOwned, while Price and
 * CurrencyName keep the currency wording uniform.
 */
using System.Globalization;
using Brindle.Backend.Client;
using Brindle.Game.Match;

namespace Brindle.Game.Economy;

/// <summary>What the shop tells the player, in plain sentences that say what to do.</summary>
public static class ShopNotices
{
    public const string Offline = "You are offline, so the shop can't sell anything now. Restart the game when you are online.";

    /// <summary>
    /// Any code other than CrystalMoney, null included, reads as coins.
    /// </summary>
    public static string CurrencyName(string? code) => code == GameConstants.CrystalMoney ? "crystals" : "coins";

    /// <summary>
    /// The invariant culture keeps digits the same on every device: 1500 with CrystalMoney gives
    /// "1500 crystals".
    /// </summary>
    public static string Price(int price, string? code) => price.ToString(CultureInfo.InvariantCulture) + " " + CurrencyName(code);

    public static string AlreadyOwned(string name) => $"You already own the {name}. Press Wear to put it on.";

    public static string Bought(string name, int price, string? code) => $"You bought the {name} for {Price(price, code)}. Press Wear to put it on.";

    /// <summary>
    /// Compares nothing itself; the caller must already know that the balance falls short.
    /// </summary>
    public static string NotEnough(string name, int price, string? code, int balance) =>
        $"Not enough {CurrencyName(code)}: the {name} costs {price.ToString(CultureInfo.InvariantCulture)} and you have {balance.ToString(CultureInfo.InvariantCulture)}. Win matches to earn more.";

    public static string NotOwned(string name) => $"You don't own the {name} yet. Buy it first.";

    /// <summary>The line for a purchase the back-end refused or never answered.</summary>
    public static string Refused(BackendError error, string name, int price, string? code, int balance)
    {
        ArgumentNullException.ThrowIfNull(error);
        // Only the InsufficientFunds arm uses price, code and balance; codes without an arm here
        // fall through to the general account wording.
        return error.ErrorCode switch
        {
            BackendErrorCode.InsufficientFunds => NotEnough(name, price, code, balance),
            BackendErrorCode.ItemAlreadyOwned => AlreadyOwned(name),
            BackendErrorCode.ConnectionError or BackendErrorCode.RequestTimeout =>
                "The shop can't reach the game server, so nothing was bought. Check your connection and try again.",
            BackendErrorCode.WrongPrice or BackendErrorCode.WrongCurrency => $"The price of the {name} has changed, so nothing was bought. Restart the game to see the new prices.",
            _ => AccountNotices.Describe(error),
        };
    }
}
