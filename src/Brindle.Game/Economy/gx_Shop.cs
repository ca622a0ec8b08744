using System.Globalization;
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Appearance;
using Brindle.Game.Match;

namespace Brindle.Game.Economy;

/// <summary>
/// The shop screen of the main menu: both balances, the player-skin list, the wearable catalogues per class and
/// body model, buying with game money or crystals through the back-end, and wearing. Owning is kept per item id
/// and wearing per class in the local preferences store; the back-end stays the authority for both (balances
/// shown are its answers, owned flags are rewritten from its inventory at every login). One per menu scene
/// (<see cref="Instance"/>); main thread only.
/// </summary>
public sealed partial class gx_Shop : Behaviour
{
    public EnumCurrentItems m_CurrentCatalogBuy;
    public Image? img_valute;
    public Text? text_price;
    public VirtualCurrencyIcon virtualCurrencyIcon = new();
    public Text[] text_GameMoney = [];
    public Text[] text_DiamonMoney = [];
    public GameObject? ButtonBuyPlayer, ButtonAcceptPlyer, ButtonStore, ButtonDailyItem, ButtonRewardVideo;

    /// <summary>Takes the class on show off.</summary>
    public GameObject? ButtonTakeOff;

    public Image? img_accept;
    public List<gx_CatalogItems> catalogShop = new();
    public gx_CatalogItems? currentCatalogShop;
    public GameObject? manAcceptButton, womenAcceptButton;
    public PlayerSkinMainMenu? playerSkinMainMenu, womanSkinMainMenu;
    public int takedCurrentPlayer;
    public List<gx_ItemBuy> m_PlayerItems = new();
    public gx_ItemBuy? currentPlayer;
    public Template? _templatePlayerUI;
    public Transform? _contentSpawnPlayerUI;
    public List<gx_ItemBuyUI> _spawnedItemList = new();
    public Text? text_Available, text_NoAvailable, text_CountToReview;
    public Slider? sliderCurrentView;
    public GameObject? PurchaseItemLoading;

    /// <summary>The name of the item on show.</summary>
    public Text? text_ItemName;

    /// <summary>The shop's last word to the player (a refusal, a purchase).</summary>
    public Text? text_Status;

    /// <summary>The item pages, one per catalogue kind; the skins page is the first.</summary>
    public GameObject?[] pages = new GameObject?[5];

    public static gx_Shop? Instance => World.CurrentOrNull?.Services.Get<gx_Shop>();

    public override void Awake()
    {
        if (World.Services.Get<gx_Shop>() is null) World.Services.Set(this);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(World.Services.Get<gx_Shop>(), this)) World.Services.Remove(this);
        if (BackendDataBase.Instance is { } store) store.CatalogLoaded -= ApplyCatalog;
    }

    public override void Start()
    {
        foreach (var catalog in catalogShop)
        {
            catalog.m_Shop = this;
            catalog.SetOnStartCurrentTakedItem(catalog.m_Items);
        }
        SpawnCatalogPlayerUI();
        var store = BackendDataBase.Of(World);
        store.CatalogLoaded += ApplyCatalog;
        if (store.inventoryLoad) ApplyCatalog();
        SetGender((int)LocalWardrobe.Gender(World));
        SetVirtualCurrency();
        RefreshTiles();
    }

    /// <summary>Leaving the shop ends every try-on: the characters show what is worn.</summary>
    public override void OnDisable()
    {
        playerSkinMainMenu?.EndTryOn();
        womanSkinMainMenu?.EndTryOn();
    }

    /// <summary>Takes the back-end's prices for every class from the data store.</summary>
    public void ApplyCatalog()
    {
        if (BackendDataBase.Instance is not { } store) return;
        SetInventory(store.m_hairSkins, GameConstants.CatalogItemClass.HairSkin);
        SetInventory(store.m_maskSkins, GameConstants.CatalogItemClass.MaskSkin);
        SetInventory(store.m_beardSkins, GameConstants.CatalogItemClass.BeardSkin);
        SetInventory(store.m_backpackSkins, GameConstants.CatalogItemClass.BackPackSkin);
        if (currentCatalogShop is not null) SetPrice(currentCatalogShop);
    }

    /// <summary>Builds the player-skin list from <see cref="m_PlayerItems"/>.</summary>
    public void SpawnCatalogPlayerUI()
    {
        foreach (var spawned in _spawnedItemList) if (spawned) World.Destroy(spawned.GameObject);
        _spawnedItemList.Clear();
        if (m_PlayerItems.Count == 0) return;
        currentPlayer = m_PlayerItems[0];
        if (_templatePlayerUI is null || _contentSpawnPlayerUI is null) return;
        for (int i = 0; i < m_PlayerItems.Count; i++)
        {
            var skin = m_PlayerItems[i];
            var go = World.Instantiate(_templatePlayerUI, _contentSpawnPlayerUI.Position, _contentSpawnPlayerUI.Rotation, _contentSpawnPlayerUI);
            if (go?.GetComponent<gx_ItemBuyUI>() is not { } entry) continue;
            entry.index = i;
            entry.Init(skin, skin.virtualCurrency == GameConstants.GameMoneyEnum.GM ? virtualCurrencyIcon.sprite_GameMoney : virtualCurrencyIcon.sprite_CrystalMoney);
            skin.state = entry.txt_Price;
            skin.frame = go.GetComponent<Image>();
            int index = i;
            go.GetComponent<Button>()?.OnClick.AddListener(() => SetNewItem(index));
            _spawnedItemList.Add(entry);
        }
    }

    /// <summary>A player skin chosen in the list: shown on the character, with the wear button when it may be worn.</summary>
    public void SetNewItem(int number)
    {
        if (number < 0 || number >= m_PlayerItems.Count) return;
        HideDetail();
        currentPlayer?.GameObject.SetActive(false);
        currentPlayer = m_PlayerItems[number];
        currentCatalogShop = null;
        bool wearable = currentPlayer.isFree || currentPlayer.IsOwned;
        ButtonAcceptPlyer?.SetActive(currentPlayer.isFree || (currentPlayer.isDonatItem && wearable));
        ButtonRewardVideo?.SetActive(!currentPlayer.isFree && currentPlayer.rewardVideoItem is not null);
        ButtonStore?.SetActive(currentPlayer.isDonatItem && !wearable);
        if (text_NoAvailable is not null)
            text_NoAvailable.Value = currentPlayer.rewardVideoItem is { } rule ? "Locked. " + rule.Rule : currentPlayer.isDonatItem ? "Sold in the store for real money." : "Locked.";
        if (!wearable) text_NoAvailable?.GameObject.SetActive(true);
        // Its object on show lets its video unlock drive the buttons.
        currentPlayer.GameObject.SetActive(true);
        ShowName(currentPlayer);
        if (text_Status is not null) text_Status.Value = "";
        MenuCharacter()?.TryOnSkin(currentPlayer.numberID);
        bool worn = World.LocalPreferences.HasKey(LocalWardrobe.PlayerSkinKey) && World.LocalPreferences.GetInt(LocalWardrobe.PlayerSkinKey) == currentPlayer.numberID;
        img_accept?.GameObject.SetActive(worn);
        MarkTiles(m_PlayerItems, currentPlayer);
    }

    /// <summary>Wears the player skin on show when it is free or owned.</summary>
    public void AcceptPlayer()
    {
        if (currentPlayer is null) return;
        if (!currentPlayer.isFree && !currentPlayer.IsOwned)
        {
            Status(ShopNotices.NotOwned(currentPlayer.descriptionItem));
            return;
        }
        World.LocalPreferences.SetInt(LocalWardrobe.PlayerSkinKey, currentPlayer.numberID);
        img_accept?.GameObject.SetActive(true);
        takedCurrentPlayer = currentPlayer.numberID;
        World.Log.Info("Skin worn: " + currentPlayer.numberID);
        playerSkinMainMenu?.EndTryOn();
        womanSkinMainMenu?.EndTryOn();
        playerSkinMainMenu?.SetSkin();
        womanSkinMainMenu?.SetSkin();
        RefreshTiles();
    }

    /// <summary>The watch-video button: starts the video unlock of the skin on show.</summary>
    public void OnButtonReward() => currentPlayer?.rewardVideoItem?.OnShowRewarderVideoButton();

    public void ChangeCurrentCatalog(EnumCurrentItems kind) => m_CurrentCatalogBuy = kind;

    /// <summary>Opens a tab: the skins, or the catalogue of that class for the body model shown.</summary>
    public void OpenTab(EnumCurrentItems kind)
    {
        ChangeCurrentCatalog(kind);
        for (int i = 0; i < pages.Length; i++) pages[i]?.SetActive(false);
        playerSkinMainMenu?.EndTryOn();
        womanSkinMainMenu?.EndTryOn();
        World.Log.Info("Shop tab " + kind);
        if (kind == EnumCurrentItems.PlayersSkin)
        {
            pages[0]?.SetActive(true);
            SetNewItem(Math.Max(0, m_PlayerItems.IndexOf(currentPlayer!)));
            return;
        }
        currentPlayer?.GameObject.SetActive(false);
        var itemClass = ClassOf(kind);
        var gender = LocalWardrobe.Gender(World);
        var catalog = catalogShop.Find(c => c.itemClass == itemClass && c.gender == gender);
        if (catalog is null) return;
        foreach (var c in catalogShop) c.GameObject.SetActive(c == catalog);
        pages[(int)kind]?.SetActive(true);
        int worn = catalog.m_Items.FindIndex(i => i.numberID == catalog.takeCurrentItem);
        catalog.Select(worn >= 0 ? worn : Math.Clamp(catalog.itemIndex, 0, Math.Max(0, catalog.m_Items.Count - 1)));
    }

    public static GameConstants.CatalogItemClass ClassOf(EnumCurrentItems kind) => kind switch
    {
        EnumCurrentItems.HatSkin => GameConstants.CatalogItemClass.HairSkin,
        EnumCurrentItems.MaskSkin => GameConstants.CatalogItemClass.MaskSkin,
        EnumCurrentItems.BeardSkin => GameConstants.CatalogItemClass.BeardSkin,
        EnumCurrentItems.BackPackSkin => GameConstants.CatalogItemClass.BackPackSkin,
        _ => GameConstants.CatalogItemClass.Player,
    };

    /// <summary>Shows the state of the current item of <paramref name="currentCatalog"/>: price, worn mark, and which button applies.</summary>
    public void SetPrice(gx_CatalogItems currentCatalog)
    {
        ArgumentNullException.ThrowIfNull(currentCatalog);
        currentCatalogShop = currentCatalog;
        HideDetail();
        if (currentCatalog.CurrentItem is not { } item) return;
        World.Log.Info("Shop item on show: " + item.itemID);
        ShowName(item);
        Character(currentCatalog.gender)?.TryOn(currentCatalog.itemClass, item.numberID);
        MarkTiles(currentCatalog.m_Items, item);
        if (item.numberID == currentCatalog.takeCurrentItem)
        {
            World.Log.Info("CurrentId" + item.itemID);
            img_accept?.GameObject.SetActive(true);
            ButtonTakeOff?.SetActive(currentCatalog.itemClass != GameConstants.CatalogItemClass.HairSkin || item.numberID != 0);
        }
        if (item.VirtualCurrencyPrices is GameConstants.GameMoney or GameConstants.CrystalMoney && !item.isFree && !item.IsOwned)
        {
            if (img_valute is not null)
            {
                img_valute.Sprite = item.VirtualCurrencyPrices == GameConstants.GameMoney ? virtualCurrencyIcon.sprite_GameMoney : virtualCurrencyIcon.sprite_CrystalMoney;
                img_valute.GameObject.SetActive(true);
            }
            if (text_price is not null)
            {
                text_price.Value = item.Price.ToString(CultureInfo.InvariantCulture);
                text_price.GameObject.SetActive(true);
            }
        }
        if (item.IsOwned)
        {
            ButtonAcceptPlyer?.SetActive(true);
            return;
        }
        ButtonStore?.SetActive(item.isDonatItem);
        ButtonDailyItem?.SetActive(item.isDailyItem);
        if (item.VirtualCurrencyPrices is not null && !item.isFree) ButtonBuyPlayer?.SetActive(true);
        else if (item.isFree) ButtonAcceptPlyer?.SetActive(true);
    }

    /// <summary>Applies back-end prices to every catalogue of <paramref name="itemClass"/>; a later price entry wins.</summary>
    public void SetInventory(List<ShopItemStore> records, GameConstants.CatalogItemClass itemClass)
    {
        ArgumentNullException.ThrowIfNull(records);
        foreach (var catalog in catalogShop)
        {
            if (catalog.itemClass != itemClass) continue;
            foreach (var record in records)
            {
                foreach (var item in catalog.m_Items)
                {
                    if (item.itemID != record.itemID) continue;
                    foreach (var (code, amount) in record.VirtualCurrencyPrices)
                    {
                        if (code == GameConstants.CrystalMoney) item.SetShopItem(GameConstants.GameMoneyEnum.CR, (int)Math.Min(amount, int.MaxValue));
                        else if (code == GameConstants.GameMoney) item.SetShopItem(GameConstants.GameMoneyEnum.GM, (int)Math.Min(amount, int.MaxValue));
                    }
                }
            }
        }
        RefreshTiles();
    }

    /// <summary>Writes the account's "GM" and "CR" balances into every balance label.</summary>
    public void SetVirtualCurrency()
    {
        if (AccountInfo.Info?.UserVirtualCurrency is not { Count: > 0 } balances) return;
        string gm = balances.GetValueOrDefault(GameConstants.GameMoney).ToString(CultureInfo.InvariantCulture);
        string cr = balances.GetValueOrDefault(GameConstants.CrystalMoney).ToString(CultureInfo.InvariantCulture);
        foreach (var label in text_GameMoney) label.Value = gm;
        foreach (var label in text_DiamonMoney) label.Value = cr;
        Menu.MainMenuUI.Instance?.SetAccountData();
    }

    /// <summary>1 shows the man, 2 the woman, and stores the choice in "Gender"; other numbers do nothing.</summary>
    public void SetGender(int n)
    {
        if (n is not (1 or 2)) return;
        bool man = n == 1;
        playerSkinMainMenu?.GameObject.SetActive(man);
        womanSkinMainMenu?.GameObject.SetActive(!man);
        womenAcceptButton?.SetActive(man);
        manAcceptButton?.SetActive(!man);
        World.LocalPreferences.SetInt(LocalWardrobe.GenderKey, n);
        World.Log.Info("Body model " + (man ? "man" : "woman"));
        if (m_CurrentCatalogBuy != EnumCurrentItems.PlayersSkin && pages[(int)m_CurrentCatalogBuy] is { ActiveSelf: true }) OpenTab(m_CurrentCatalogBuy);
        PlayerWardrobe.Of(World).Publish();
    }

    /// <summary>The menu character of <paramref name="gender"/> puts on what is worn again.</summary>
    public void Redress(GameConstants.Gender gender) => Character(gender)?.Redress();

    private PlayerSkinMainMenu? Character(GameConstants.Gender gender) => gender == GameConstants.Gender.Woman ? womanSkinMainMenu : playerSkinMainMenu;

    private PlayerSkinMainMenu? MenuCharacter() => Character(LocalWardrobe.Gender(World));

    private void HideDetail()
    {
        ButtonBuyPlayer?.SetActive(false);
        ButtonStore?.SetActive(false);
        ButtonAcceptPlyer?.SetActive(false);
        ButtonDailyItem?.SetActive(false);
        ButtonRewardVideo?.SetActive(false);
        ButtonTakeOff?.SetActive(false);
        img_accept?.GameObject.SetActive(false);
        img_valute?.GameObject.SetActive(false);
        text_price?.GameObject.SetActive(false);
        text_Available?.GameObject.SetActive(false);
        text_NoAvailable?.GameObject.SetActive(false);
    }

    private void ShowName(gx_ItemBuy item)
    {
        if (text_ItemName is not null) text_ItemName.Value = item.descriptionItem;
    }

    /// <summary>Shows <paramref name="text"/> on the shop's status line and logs it.</summary>
    public void Status(string text)
    {
        World.Log.Info("Shop: " + text);
        if (text_Status is not null) text_Status.Value = text;
    }
}
