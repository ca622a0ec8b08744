/*
 * Assembles the shop window and wires it to a gx_Shop component, which holds the state and does
 * the buying and wearing. Build makes the header and tabs, then the pages: SkinsPage for whole
 * skins, and two Catalog grids, man and woman, for each wearable class. Detail adds the row for
 * the item on show. The page slots, the tabs and EnumCurrentItems share one numbering, and skins
 * are matched to their data by list index, so those orders must stay in step. The pages and the
 * window are left inactive.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Appearance;
using Brindle.Game.Economy;
using Brindle.Game.Match;

namespace Brindle.Game.Menu;

/// <summary>
/// Builds the shop window of the main menu: balances, the body switch, one tab per catalogue kind (keys 1 to 5),
/// a grid of item tiles with generated icons, and the detail row with the item on show, its price, the shop's last
/// word and the Buy (B), Wear (E), Take off (T) and Back (Esc) buttons; a skin unlocked by videos shows its views and the Video button. The item on show is tried on the menu
/// character. Left and right arrows step through the items.
/// </summary>
public static class ShopScreen
{
    private const float Tile = 88f;
    private static readonly Vector2 Top = new(0f, 1f);

    /// <summary>
    /// Creates the window under main, stores it in ui.ShopWindow and returns it. The two menu
    /// characters are handed to gx_Shop, and main also supplies the world whose item lists fill the
    /// pages.
    /// </summary>
    public static GameObject Build(GameObject main, MainMenuUI ui, PlayerSkinMainMenu man, PlayerSkinMainMenu woman)
    {
        ArgumentNullException.ThrowIfNull(main);
        ArgumentNullException.ThrowIfNull(ui);
        var world = main.World;
        var items = Wearables.Of(world);
        var window = MenuWidgets.Panel(main, "ShopWindow", new Vector2(0f, 0.5f), new Vector2(370f, -25f), new Vector2(700f, 560f));
        var shop = window.AddComponent<gx_Shop>(s =>
        {
            s.playerSkinMainMenu = man;
            s.womanSkinMainMenu = woman;
        });

        MenuWidgets.Label(window, "Title", "Shop", Top, new Vector2(70f, -34f), new Vector2(120f, 44f), 34f, TextAnchor.MiddleLeft, true, MenuWidgets.Gold);
        // The two body buttons share one spot, so only one of them should be visible at a time;
        // gx_Shop receives both objects for that. SetGender takes 2 for the woman and 1 for the
        // man.
        shop.womenAcceptButton = MenuWidgets.Button(window, "WomanBody", "Woman", Top, new Vector2(250f, -34f), new Vector2(180f, 44f), () => shop.SetGender(2), Key.W, MenuWidgets.Quiet, MenuWidgets.SmallText).GameObject;
        shop.manAcceptButton = MenuWidgets.Button(window, "ManBody", "Man", Top, new Vector2(250f, -34f), new Vector2(180f, 44f), () => shop.SetGender(1), Key.M, MenuWidgets.Quiet, MenuWidgets.SmallText).GameObject;
        var balances = BalanceLabels.Build(window, shop.virtualCurrencyIcon);
        shop.text_GameMoney = [balances.coins!];
        shop.text_DiamonMoney = [balances.crystals!];

        // The position in this list is cast to EnumCurrentItems, so the names must follow the
        // order of that enum.
        string[] tabs = ["Skins", "Hair", "Masks", "Beards", "Packs"];
        for (int i = 0; i < tabs.Length; i++)
        {
            // A fresh copy for each pass: OpenTab runs at a later click, when a captured i would
            // already have reached 5.
            var kind = (EnumCurrentItems)i;
            var tab = MenuWidgets.Button(window, "Tab" + tabs[i], (i + 1) + "  " + tabs[i], Top, new Vector2(78f + i * 136f, -90f), new Vector2(128f, 46f), () => shop.OpenTab(kind), null, MenuWidgets.Quiet, MenuWidgets.SmallText);
            // Relies on the digit keys being consecutive: i = 0 gives key 1 and i = 4 gives key 5.
            tab.GameObject.AddComponent<KeyShortcut>(k => k.key = Key.Digit1 + i);
        }

        var grid = MenuWidgets.Element(window, "Grid", Top, new Vector2(350f, -262f), new Vector2(620f, 280f));
        // Slot 0 belongs to the skins, matching the first tab; the loop below fills the other
        // slots through KindOf.
        shop.pages[0] = SkinsPage(grid, shop, items);
        foreach (var itemClass in ResourcesPlayerSkin.WearableClasses)
        {
            var page = MenuWidgets.Fill(grid, itemClass + "Page");
            // The man's catalogue is added before the woman's for each class, and both lie on the
            // same page, where only one is meant to be active.
            foreach (var gender in new[] { GameConstants.Gender.Man, GameConstants.Gender.Woman })
                shop.catalogShop.Add(Catalog(page, shop, items, itemClass, gender));
            shop.pages[(int)KindOf(itemClass)] = page;
            // Hidden like the skins page, so no grid is visible until a tab is opened.
            page.SetActive(false);
        }

        Detail(window, shop);
        window.SetActive(false);
        ui.ShopWindow = window;
        return window;
    }

    /// <summary>
    /// Maps a wearable class to its tab and page slot. Anything unlisted becomes the pack kind, so
    /// a new class without its own case would replace the packs page in shop.pages.
    /// </summary>
    private static EnumCurrentItems KindOf(GameConstants.CatalogItemClass itemClass) => itemClass switch
    {
        GameConstants.CatalogItemClass.HairSkin => EnumCurrentItems.HatSkin,
        GameConstants.CatalogItemClass.MaskSkin => EnumCurrentItems.MaskSkin,
        GameConstants.CatalogItemClass.BeardSkin => EnumCurrentItems.BeardSkin,
        _ => EnumCurrentItems.BackPackSkin,
    };

    /// <summary>
    /// Makes a filled grid of six columns. Six tiles of 88 with gaps of 8 take 568 of the 620
    /// units, and three rows take exactly the 280 unit height, so 18 items fit.
    /// </summary>
    private static GameObject Layout(GameObject parent, string name)
    {
        var content = MenuWidgets.Fill(parent, name);
        content.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(Tile, Tile);
            g.Spacing = new Vector2(8f, 8f);
            g.ConstraintCount = 6;
        });
        return content;
    }

    /// <summary>
    /// Skins work differently from the wearables: gx_Shop gets a template and a parent for the
    /// visible entries, while the data for each skin sits on a separate inactive object.
    /// </summary>
    private static GameObject SkinsPage(GameObject grid, gx_Shop shop, ResourcesPlayerSkin items)
    {
        var page = Layout(grid, "SkinsPage");
        shop._contentSpawnPlayerUI = page.Transform;
        shop._templatePlayerUI = new Template("SkinEntry", w => SkinEntry(w, items));
        var data = new GameObject(grid.World, "SkinItems");
        // Parented to the grid and not to the page, so the page's layout does not give these data
        // objects cells.
        data.Transform.SetParent(grid.Transform, false);
        foreach (var skin in items.m_PlayerSkins)
        {
            var go = data.CreateChild(skin.itemID);
            // The comparison is case-sensitive, so only the lower-case prefix marks a store item;
            // an ID beginning with "Pell_" does not match.
            bool store = skin.itemID.StartsWith("pell_", StringComparison.Ordinal);
            // Skins that are neither free nor from the store are unlocked by videos. The number of
            // views is the skin's number less one, but at least one: skin 5 needs 4 views, and
            // skin 1 needs 1.
            var rule = skin.isFree || store ? null : go.AddComponent<gx_RewarderVideoItem>(r =>
            {
                r.typePropsReward = skin.itemID;
                r.currentViewTotake = Math.Max(1, skin.numberID - 1);
            });
            go.SetActive(false);
            // Added in the order of m_PlayerSkins. SkinEntryIcon looks skins up in that list by
            // entry index, so sorting or filtering only one of the lists would put the wrong
            // pictures on the entries.
            shop.m_PlayerItems.Add(go.AddComponent<gx_ItemBuy>(b =>
            {
                b.itemID = skin.itemID;
                b.descriptionItem = skin.nameCheck;
                b.numberID = skin.numberID;
                b.isFree = skin.isFree;
                b.entry = skin;
                b.rewardVideoItem = rule;
                b.isDonatItem = store;
            }));
        }
        page.SetActive(false);
        return page;
    }

    /// <summary>The template of a skin entry: a tile with the icon of the skin its index names, set when it is filled.</summary>
    private static GameObject SkinEntry(World world, ResourcesPlayerSkin items)
    {
        var go = new GameObject(world, "SkinEntry");
        go.AddComponent<RectTransform>();
        var frame = go.AddComponent<Image>(i => { i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 12f; i.Color = MenuWidgets.InsetColor; });
        go.AddComponent<Button>(b => b.TargetGraphic = frame);
        var icon = MenuWidgets.Element(go, "Icon", new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(56f, 56f));
        var ui = go.AddComponent<gx_ItemBuyUI>(u =>
        {
            u.txt_NameItem = MenuWidgets.Label(go, "Name", "", new Vector2(0.5f, 0f), new Vector2(0f, 38f), new Vector2(Tile, 22f), MenuWidgets.SmallText, TextAnchor.MiddleCenter);
            u.txt_Price = MenuWidgets.Label(go, "State", "", new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(Tile, 22f), MenuWidgets.SmallText, TextAnchor.MiddleCenter, color: MenuWidgets.DimText);
        });
        // The label exists so that txt_NameItem is set, but its object is hidden and the tile
        // shows only the icon and the state line.
        ui.txt_NameItem!.GameObject.SetActive(false);
        // The skin is not known when the template runs, so the drawing is left to this component.
        go.AddComponent<SkinEntryIcon>(s => { s.items = items; s.icon = icon; });
        return go;
    }

    /// <summary>
    /// Builds the grid for one class and gender. Tiles are made for the whole class list whichever
    /// gender is given; the gender is only recorded on the catalogue. The class must have a list,
    /// since a null one would throw in the loop.
    /// </summary>
    private static gx_CatalogItems Catalog(GameObject page, gx_Shop shop, ResourcesPlayerSkin items, GameConstants.CatalogItemClass itemClass, GameConstants.Gender gender)
    {
        var content = Layout(page, gender + "Catalog");
        var catalog = content.AddComponent<gx_CatalogItems>(c =>
        {
            c.m_Shop = shop;
            c.itemClass = itemClass;
            c.gender = gender;
        });
        foreach (var entry in items.ListOf(itemClass)!)
        {
            var tile = content.CreateChild(entry.itemID);
            tile.AddComponent<RectTransform>();
            var frame = tile.AddComponent<Image>(i => { i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 12f; i.Color = MenuWidgets.InsetColor; });
            var icon = MenuWidgets.Element(tile, "Icon", new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(60f, 60f));
            // The size given here must match the 60 by 60 icon element, because the parts are
            // scaled from it.
            ShopIcons.Build(icon, itemClass, entry, 60f);
            var state = MenuWidgets.Label(tile, "State", "", new Vector2(0.5f, 0f), new Vector2(0f, 15f), new Vector2(Tile, 24f), MenuWidgets.SmallText, TextAnchor.MiddleCenter, color: MenuWidgets.DimText);
            var coin = MenuWidgets.Element(tile, "StateIcon", new Vector2(0.5f, 0f), new Vector2(-26f, 15f), new Vector2(20f, 20f)).AddComponent<Image>(i => i.RaycastTarget = false);
            var item = tile.AddComponent<gx_ItemBuy>(b =>
            {
                b.stateIcon = coin;
                b.itemID = entry.itemID;
                b.descriptionItem = entry.nameCheck;
                b.numberID = entry.numberID;
                b.isFree = entry.isFree;
                b.entry = entry;
                b.frame = frame;
                b.state = state;
                b.isDonatItem = entry.itemID.StartsWith("pell_", StringComparison.Ordinal);
                // These IDs mark the weekly gifts. With their capital P they fail the store test
                // above, so an item is never both.
                b.isDailyItem = entry.itemID is "Pell_Hair_16" or "Pell_FH_Mask" or "Pell_ASkin_16";
            });
            // Read before the item is added, so it equals the item's own position: the first tile
            // selects 0, the second 1. It is declared inside the loop so that each click handler
            // keeps its own value.
            int index = catalog.m_Items.Count;
            tile.AddComponent<Button>(b => b.TargetGraphic = frame).OnClick.AddListener(() => catalog.Select(index));
            catalog.m_Items.Add(item);
        }
        // The man's grid is the one left active at the start.
        if (gender == GameConstants.Gender.Woman) content.SetActive(false);
        return catalog;
    }

    /// <summary>
    /// Fills the lower part of the window and stores its controls in the shop's fields. Positions
    /// are measured from the bottom left corner.
    /// </summary>
    private static void Detail(GameObject window, gx_Shop shop)
    {
        var bottom = new Vector2(0f, 0f);
        shop.text_ItemName = MenuWidgets.Label(window, "ItemName", "", bottom, new Vector2(250f, 140f), new Vector2(320f, 40f), 30f, TextAnchor.MiddleLeft, true);
        var accept = MenuWidgets.Element(window, "Worn", bottom, new Vector2(430f, 140f), new Vector2(30f, 30f)).AddComponent<Image>(i => { i.Shape = ImageShape.Check; i.Color = MenuWidgets.Go; });
        shop.img_accept = accept;
        shop.img_valute = MenuWidgets.Element(window, "PriceIcon", bottom, new Vector2(480f, 140f), new Vector2(30f, 30f)).AddComponent<Image>();
        shop.text_price = MenuWidgets.Label(window, "Price", "", bottom, new Vector2(560f, 140f), new Vector2(120f, 36f), 28f, TextAnchor.MiddleLeft, true, MenuWidgets.Gold);
        // The catalogue is looked up at the moment of the press, so the arrows follow the open
        // tab, and they do nothing while no catalogue is set.
        var previous = MenuWidgets.Button(window, "Previous", "<", bottom, new Vector2(40f, 140f), new Vector2(44f, 40f), () => shop.currentCatalogShop?.ChangeItem(-1), null, MenuWidgets.Quiet);
        previous.GameObject.AddComponent<KeyShortcut>(k => k.key = Key.LeftArrow);
        var next = MenuWidgets.Button(window, "Next", ">", bottom, new Vector2(650f, 140f), new Vector2(44f, 40f), () => shop.currentCatalogShop?.ChangeItem(1), null, MenuWidgets.Quiet);
        next.GameObject.AddComponent<KeyShortcut>(k => k.key = Key.RightArrow);

        shop.text_Status = MenuWidgets.Label(window, "Status", "Pick an item to try it on.", bottom, new Vector2(350f, 90f), new Vector2(650f, 52f), MenuWidgets.SmallText, TextAnchor.MiddleLeft, color: MenuWidgets.DimText);
        // Status, Locked and Unlocked occupy the same place and differ in colour, so they can be
        // read only one at a time.
        shop.text_NoAvailable = MenuWidgets.Label(window, "Locked", "", bottom, new Vector2(350f, 90f), new Vector2(650f, 52f), MenuWidgets.SmallText, TextAnchor.MiddleLeft, color: MenuWidgets.Gold);
        shop.text_Available = MenuWidgets.Label(window, "Unlocked", "Unlocked for now.", bottom, new Vector2(350f, 90f), new Vector2(650f, 52f), MenuWidgets.SmallText, TextAnchor.MiddleLeft, color: MenuWidgets.Go);
        // The slider and the count below it serve skins unlocked by views, so they start hidden.
        // The slider cannot be dragged, and its range of 0 to 1 is only a start value.
        shop.sliderCurrentView = MenuWidgets.Slider(window, "Views", bottom, new Vector2(520f, 144f), new Vector2(150f, 16f), 0f, 1f, 0f, true);
        shop.sliderCurrentView.Interactable = false;
        shop.sliderCurrentView.GameObject.SetActive(false);
        shop.text_CountToReview = MenuWidgets.Label(window, "ViewCount", "", bottom, new Vector2(520f, 120f), new Vector2(180f, 26f), MenuWidgets.SmallText, TextAnchor.MiddleCenter, color: MenuWidgets.DimText);
        shop.text_CountToReview.GameObject.SetActive(false);

        var row = new Vector2(0f, 0f);
        // Buy, In store, Gift and Video share one position and size because they are alternative
        // ways to get the item on show. A new way needs the same place and a field of its own in
        // gx_Shop.
        shop.ButtonBuyPlayer = MenuWidgets.Button(window, "BuyButton", "Buy", row, new Vector2(100f, 36f), new Vector2(170f, 52f), shop.BuyItem, Key.B, MenuWidgets.Go).GameObject;
        shop.ButtonStore = MenuWidgets.Button(window, "StoreButton", "In store", row, new Vector2(100f, 36f), new Vector2(170f, 52f),
            () => MainMenuUI.Instance?.ChangeWindow(MainMenuUI.StoreWindowId), null, MenuWidgets.Quiet, MenuWidgets.SmallText).GameObject;
        shop.ButtonDailyItem = MenuWidgets.Button(window, "GiftButton", "Gift", row, new Vector2(100f, 36f), new Vector2(170f, 52f),
            () => shop.Status("This item is a gift of the weekly rewards: keep playing every day to get it."), null, MenuWidgets.Quiet, MenuWidgets.SmallText).GameObject;
        shop.ButtonRewardVideo = MenuWidgets.Button(window, "VideoButton", "Video", row, new Vector2(100f, 36f), new Vector2(170f, 52f), shop.OnButtonReward, Key.V, MenuWidgets.Accent, MenuWidgets.SmallText).GameObject;
        shop.ButtonAcceptPlyer = MenuWidgets.Button(window, "WearButton", "Wear", row, new Vector2(280f, 36f), new Vector2(170f, 52f), () =>
        {
            // The kind is checked when the button is pressed: whole skins go through AcceptPlayer,
            // everything else through AcceptItem.
            if (shop.m_CurrentCatalogBuy == EnumCurrentItems.PlayersSkin) shop.AcceptPlayer();
            else shop.AcceptItem();
        }, Key.E, MenuWidgets.Accent).GameObject;
        shop.ButtonTakeOff = MenuWidgets.Button(window, "TakeOffButton", "Take off", row, new Vector2(448f, 36f), new Vector2(160f, 52f), shop.TakeOff, Key.T, MenuWidgets.Quiet, MenuWidgets.SmallText).GameObject;
        MenuWidgets.Button(window, "BackButton", "Back", row, new Vector2(610f, 36f), new Vector2(150f, 52f), () => MainMenuUI.Instance?.ChangeWindow(MainMenuUI.MenuWindowId), Key.Escape, MenuWidgets.Quiet, MenuWidgets.SmallText);
        shop.PurchaseItemLoading = MenuWidgets.Label(window, "Buying", "Buying…", row, new Vector2(100f, 78f), new Vector2(170f, 24f), MenuWidgets.SmallText, TextAnchor.MiddleCenter, color: MenuWidgets.Gold).GameObject;
        // Hidden until a purchase is under way; it sits just above the Buy button.
        shop.PurchaseItemLoading.SetActive(false);
    }

    /// <summary>Draws a skin entry's icon once the shop has given the entry its index.</summary>
    private sealed class SkinEntryIcon : Behaviour
    {
        public ResourcesPlayerSkin? items;
        public GameObject? icon;
        private bool _drawn;

        /// <summary>
        /// Checks every frame until the entry has an index that lies within the skin list, then
        /// draws once. The _drawn flag keeps later frames from stacking more shapes on the icon,
        /// which also means a later change of index does not redraw it.
        /// </summary>
        public override void Update()
        {
            if (_drawn || items is null || icon is null || GetComponent<gx_ItemBuyUI>() is not { } entry) return;
            if (entry.index < 0 || entry.index >= items.m_PlayerSkins.Count) return;
            var skin = items.m_PlayerSkins[entry.index];
            ShopIcons.Build(icon, GameConstants.CatalogItemClass.Player, skin, 56f);
            // The offset of -3 and -11 puts the number on the drawn body, whose centre at this
            // size is about (-3.4, -11.2). The text turns dark when the body's red and blue are
            // both above 0.8, as on a white skin; with red 0.9 and blue 0.3 it keeps the label's
            // default colour.
            MenuWidgets.Label(icon, "Number", skin.numberID.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f), new Vector2(-3f, -11f), new Vector2(30f, 24f), MenuWidgets.SmallText, TextAnchor.MiddleCenter, true,
                CharacterModels.BodyColor((byte)skin.numberID).R > 0.8f && CharacterModels.BodyColor((byte)skin.numberID).B > 0.8f ? new Color(0.1f, 0.1f, 0.12f) : null);
            _drawn = true;
        }
    }
}
