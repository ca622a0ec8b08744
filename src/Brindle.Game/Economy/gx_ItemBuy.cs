using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Appearance;
using Brindle.Game.Match;

namespace Brindle.Game.Economy;

/// <summary>One item of the shop on its display object (a tile): what it is, what it costs and how it is had.</summary>
public sealed class gx_ItemBuy : Behaviour
{
    /// <summary>The back-end item id, also the key of its owned flag.</summary>
    public string itemID = "";

    public string descriptionItem = "";

    /// <summary>The currency code of the price ("GM" or "CR"), or null when it is not sold for currency.</summary>
    public string? VirtualCurrencyPrices;

    /// <summary>Its number within its class: what is stored as worn and what dresses the body.</summary>
    public int numberID;

    public Image? icon;
    public GameConstants.GameMoneyEnum virtualCurrency;
    public int Price;
    public bool isFree, isDonatItem, isDailyItem;
    public gx_RewarderVideoItem? rewardVideoItem;

    /// <summary>The wearable entry it sells.</summary>
    public PlayerSkins? entry;

    /// <summary>The tile's frame, lit while the item is on show.</summary>
    public Image? frame;

    /// <summary>The tile's price or state line.</summary>
    public Text? state;

    /// <summary>The currency icon beside a price on the tile.</summary>
    public Image? stateIcon;

    /// <summary>Takes a back-end price.</summary>
    public void SetShopItem(GameConstants.GameMoneyEnum currency, int amount)
    {
        virtualCurrency = currency;
        Price = amount;
        VirtualCurrencyPrices = currency.ToString();
    }

    /// <summary>Whether the owned flag of this item is set.</summary>
    public bool IsOwned => World.LocalPreferences.GetBool(itemID);
}
