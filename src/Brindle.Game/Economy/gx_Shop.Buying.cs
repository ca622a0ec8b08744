/*
 * Buys, wears and takes off the item on show, and writes the frames and state lines of the tiles.
 * BuyItem returns as soon as its request is sent; one callback then records ownership, inventory
 * and balance, the other reports the refusal. AcceptItem and TakeOff store the worn number,
 * redress the menu character, redraw the price panel and tiles, and publish the wardrobe. All
 * three start from currentCatalogShop, which SetPrice sets and SetNewItem clears when a player
 * skin goes on show.
 */
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Engine.Mathematics;
using Brindle.Game.Appearance;
using Brindle.Game.Match;
using Brindle.Game.Util;

namespace Brindle.Game.Economy;

public sealed partial class gx_Shop
{
    private static readonly Color FrameOn = new(0.34f, 0.38f, 0.60f, 1f);
    private static readonly Color FrameOff = new(0.14f, 0.16f, 0.23f, 0.95f);

    /// <summary>A purchase is on its way to the back-end.</summary>
    public bool IsBuying { get; private set; }

    /// <summary>
    /// The buy button: buys the item on show for its price through the back-end. Refused plainly when offline,
    /// when the item is already owned (nothing is sent), or when the back-end says no (not enough money,
    /// unreachable); a refusal changes neither the owned flag, the inventory nor the balances.
    /// </summary>
    public void BuyItem()
    {
        if (currentCatalogShop is null)
        {
            World.Log.Error("currentCatalogShop Null");
            return;
        }
        // IsBuying drops a second press while a request is out; ownership is recorded only in the
        // callback, so the same item could otherwise be ordered twice.
        if (currentCatalogShop.CurrentItem is not { } item || IsBuying) return;
        World.Log.Info("Name " + item.itemID);
        if (item.VirtualCurrencyPrices is null || item.isFree) return;
        if (World.Services.Get<BackendClient>() is not { } backend || !backend.IsLoggedIn())
        {
            Status(ShopNotices.Offline);
            return;
        }
        PurchaseItemLoading?.SetActive(true);
        // Asks the account's inventory, not the local owned flag. With no account or inventory
        // loaded the answer is false, and the back-end decides.
        if (AccountInfo.Info?.UserInventory?.Any(i => i.ItemId == item.itemID) ?? false)
        {
            World.Log.Info("AccountInfo.Info.UserInventory[i].ItemId " + "False");
            PurchaseItemLoading?.SetActive(false);
            Status(ShopNotices.AlreadyOwned(item.descriptionItem));
            return;
        }
        IsBuying = true;
        // Catalogue, currency and price are held from here, because the player may open another
        // tab before the answer comes; the callbacks must settle what was ordered, not what is
        // then on show.
        var catalog = currentCatalogShop;
        string code = item.VirtualCurrencyPrices;
        int price = item.Price;
        backend.PurchaseItem(new PurchaseItemRequest(item.itemID, code, price), r =>
        {
            IsBuying = false;
            World.Log.Info("Dummy Purchase success ( ItemID : " + item.itemID + " )");
            // The owned flag is stored under the item id before SetPrice runs, as SetPrice picks
            // the buttons by ownership.
            World.LocalPreferences.SetBool(item.itemID, true);
            PurchaseItemLoading?.SetActive(false);
            if (AccountInfo.Info is { } info)
            {
                info.UserInventory?.Add(new InventoryItem(r.Granted.Items.FirstOrDefault()?.ItemInstanceId ?? "", item.itemID, ClassName(catalog.itemClass), BackendDataBase.MainCatalog, DateTimeOffset.UtcNow));
                // Takes the balance from the back-end's answer instead of subtracting the price
                // here. It must precede SetVirtualCurrency, which copies these balances into the
                // labels.
                if (info.UserVirtualCurrency is { } balances) balances[code] = r.Paid.Balance;
            }
            SetVirtualCurrency();
            // The answer can arrive after the shop has closed. SetPrice also tries the item on the
            // menu character, which would undo the end of try-ons in OnDisable.
            if (this && GameObject.ActiveInHierarchy) SetPrice(catalog);
            Status(ShopNotices.Bought(item.descriptionItem, price, code));
        }, e =>
        {
            // Cleared on refusal as on success; left set, it would block every later purchase.
            IsBuying = false;
            PurchaseItemLoading?.SetActive(false);
            GameFunctions.OnAPIError(e.Code, e.GenerateErrorReport());
            int balance = AccountInfo.Info?.UserVirtualCurrency?.GetValueOrDefault(code) ?? 0;
            Status(ShopNotices.Refused(e, item.descriptionItem, price, code, balance));
        });
    }

    /// <summary>The wear button: wears the item on show when it is free or owned; the character is redressed in every case.</summary>
    public void AcceptItem()
    {
        if (currentCatalogShop is null)
        {
            World.Log.Error("currentCatalogShop == null");
            return;
        }
        if (currentCatalogShop.CurrentItem is not { } item) return;
        World.Log.Info("Number ID " + item.numberID);
        if (item.isFree || item.IsOwned)
        {
            World.LocalPreferences.SetInt(currentCatalogShop.Key, item.numberID);
            img_accept?.GameObject.SetActive(true);
            // The in-memory twin of the stored number. SetPrice and RefreshTiles compare against
            // it, so it has to change before they run.
            currentCatalogShop.takeCurrentItem = item.numberID;
            World.Log.Info("Worn: " + currentCatalogShop.Key + " = " + item.numberID);
            Status("You are wearing the " + item.descriptionItem + ".");
        }
        else
        {
            Status(ShopNotices.NotOwned(item.descriptionItem));
        }
        var character = Character(currentCatalogShop.gender);
        // Goes back to what is worn, then SetPrice below tries the item on show on again; a
        // refused item is thus still seen, but only as a try-on.
        character?.EndTryOn();
        character?.Redress();
        SetPrice(currentCatalogShop);
        RefreshTiles();
        PlayerWardrobe.Of(World).Publish();
    }

    /// <summary>Takes off what is worn in the catalogue on show.</summary>
    public void TakeOff()
    {
        if (currentCatalogShop is not { } catalog) return;
        // 0 is stored rather than the key deleted. A catalogue that has an item numbered 0 will
        // show that tile as "Worn" afterwards.
        World.LocalPreferences.SetInt(catalog.Key, 0);
        catalog.takeCurrentItem = 0;
        World.Log.Info("Worn: " + catalog.Key + " = 0");
        var character = Character(catalog.gender);
        character?.EndTryOn();
        character?.Redress();
        SetPrice(catalog);
        RefreshTiles();
        PlayerWardrobe.Of(World).Publish();
    }

    /// <summary>
    /// The enum member's name, such as "HairSkin", becomes the class text of the inventory entry,
    /// so renaming a member changes that text.
    /// </summary>
    private static string ClassName(GameConstants.CatalogItemClass itemClass) => itemClass.ToString();

    /// <summary>Lights the tile of the item on show.</summary>
    private static void MarkTiles(List<gx_ItemBuy> items, gx_ItemBuy current)
    {
        foreach (var i in items)
            if (i.frame is not null) i.frame.Color = i == current ? FrameOn : FrameOff;
    }

    /// <summary>Writes every tile's state line: worn, owned, free, its price, or how it is had.</summary>
    public void RefreshTiles()
    {
        // Without a stored choice, skin 1 counts as worn.
        int skin = World.LocalPreferences.HasKey(LocalWardrobe.PlayerSkinKey) ? World.LocalPreferences.GetInt(LocalWardrobe.PlayerSkinKey) : 1;
        foreach (var s in m_PlayerItems)
            if (s.state is not null) s.state.Value = s.numberID == skin ? "Worn" : s.isFree || s.IsOwned ? "Yours" : s.isDonatItem ? "In store" : "Locked";
        foreach (var catalog in catalogShop)
        {
            foreach (var i in catalog.m_Items)
            {
                if (i.state is null) continue;
                bool priced = i.numberID != catalog.takeCurrentItem && !i.IsOwned && !i.isFree && i.VirtualCurrencyPrices is not null;
                // The first match wins: with takeCurrentItem 3, an owned item 3 reads "Worn" and
                // an owned item 4 "Yours". A price is reached only when no earlier case holds.
                i.state.Value = i.numberID == catalog.takeCurrentItem ? "Worn"
                    : i.IsOwned ? "Yours"
                    : i.isFree ? "Free"
                    : i.isDonatItem ? "In store"
                    : i.isDailyItem ? "Gift"
                    : i.VirtualCurrencyPrices is null ? "—"
                    : "   " + i.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (i.stateIcon is null) continue;
                i.stateIcon.GameObject.SetActive(priced);
                i.stateIcon.Sprite = i.VirtualCurrencyPrices == GameConstants.CrystalMoney ? virtualCurrencyIcon.sprite_CrystalMoney : virtualCurrencyIcon.sprite_GameMoney;
            }
        }
    }
}
