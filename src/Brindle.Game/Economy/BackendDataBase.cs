using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Engine.Core;
using Brindle.Game.Util;

namespace Brindle.Game.Economy;

/// <summary>
/// What the game loads from the back-end catalogue: the wearable items of each class with their prices, in the
/// order of the answer, and the real-money items ("Donat") whole for the in-app purchases; it also turns the
/// account's inventory into owned flags. The account starts it (<see cref="LoadInventory"/>) whenever the combined
/// info arrives; the catalogue itself is asked for once per run. One per World, kept across scene loads.
/// </summary>
public sealed class BackendDataBase : Behaviour
{
    public const string MainCatalog = "Main";

    public List<ShopItemStore> m_playerSkins = new();
    public List<ShopItemStore> m_hairSkins = new();
    public List<ShopItemStore> m_maskSkins = new();
    public List<ShopItemStore> m_beardSkins = new();
    public List<ShopItemStore> m_backpackSkins = new();
    public List<CatalogItem> InApp_Items = new();
    public bool inventoryLoad;
    public bool firstLoad;

    /// <summary>Raised on the main thread after a catalogue answer was sorted.</summary>
    public event Action? CatalogLoaded;

    /// <summary>The World's data store (the first one made; later ones do not replace it).</summary>
    public static BackendDataBase? Instance => World.CurrentOrNull is { } w ? Of(w) : null;

    public static BackendDataBase Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<BackendDataBase>() is { } existing) return existing;
        var go = new GameObject(world, "BackendDataBase");
        world.DontDestroyOnLoad(go);
        return go.AddComponent<BackendDataBase>();
    }

    public override void Awake()
    {
        if (World.Services.Get<BackendDataBase>() is null) World.Services.Set(this);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(World.Services.Get<BackendDataBase>(), this)) World.Services.Remove(this);
    }

    private BackendClient? Backend => World.Services.Get<BackendClient>();

    /// <summary>Marks the inventory as owned; on the first call of the run also asks for the catalogue "Main".</summary>
    public void LoadInventory()
    {
        GetPlayerItemsInventory();
        if (firstLoad) return;
        ClearAllCatalogs();
        GetItemCatalog(MainCatalog, false);
        firstLoad = true;
    }

    /// <summary>Sets every item id of the loaded inventory to owned in the local preferences store.</summary>
    public void GetPlayerItemsInventory()
    {
        foreach (var item in AccountInfo.Info?.UserInventory ?? []) World.LocalPreferences.SetBool(item.ItemId, true);
    }

    public void ClearAllCatalogs() => m_playerSkins.Clear();

    /// <summary>Asks for the catalogue named <paramref name="tag"/> (logged in only); <paramref name="lastUpdate"/> is not used.</summary>
    public void GetItemCatalog(string tag, bool lastUpdate)
    {
        _ = lastUpdate;
        if (Backend is not { } backend || !backend.IsLoggedIn()) return;
        backend.GetCatalog(new GetCatalogRequest(tag), OnCatalog, e => GameFunctions.OnAPIError(e.Code, e.GenerateErrorReport()));
    }

    /// <summary>Sorts a catalogue answer into the class lists, in answer order; unknown and missing classes are skipped.</summary>
    public void OnCatalog(CatalogResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        foreach (var item in result.Items)
        {
            switch (item.ItemClass)
            {
                case "Player": AddLoadItemToBase(item, m_playerSkins); break;
                case "HairSkin": AddLoadItemToBase(item, m_hairSkins); break;
                case "MaskSkin": AddLoadItemToBase(item, m_maskSkins); break;
                case "BeardSkin": AddLoadItemToBase(item, m_beardSkins); break;
                case "BackPackSkin": AddLoadItemToBase(item, m_backpackSkins); break;
                case "Donat": InApp_Items.Add(item); break;
            }
        }
        inventoryLoad = true;
        World.Log.Info("Catalogue loaded: " + result.Items.Count + " items");
        CatalogLoaded?.Invoke();
    }

    public static void AddLoadItemToBase(CatalogItem catalog, List<ShopItemStore> shopItemsList)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(shopItemsList);
        shopItemsList.Add(new ShopItemStore(catalog.ItemId, catalog.Description ?? "", catalog.CustomData ?? "",
            new Dictionary<string, uint>(catalog.VirtualCurrencyPrices ?? new Dictionary<string, uint>()), catalog.ItemClass ?? ""));
    }

    /// <summary>The real-money item <paramref name="name"/>, or null.</summary>
    public CatalogItem? GetInAppItem(string name) => InApp_Items.Find(i => i.ItemId == name);

    /// <summary>The list of a catalogue class name, or null for classes the store does not keep.</summary>
    public List<ShopItemStore>? ListOf(string itemClass) => itemClass switch
    {
        "Player" => m_playerSkins,
        "HairSkin" => m_hairSkins,
        "MaskSkin" => m_maskSkins,
        "BeardSkin" => m_beardSkins,
        "BackPackSkin" => m_backpackSkins,
        _ => null,
    };
}
