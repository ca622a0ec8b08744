/*
 * Turns the product table into a hidden window of clickable cards. Build walks
 * InAppProducts.Table, takes a grid row from each id's prefix, picks a column, and has Card make
 * the card with its InAppProduct component. The finished components then go to the gx_InAppManager
 * on the window, which also holds the status and busy labels. An id added to the table therefore
 * needs contents in InAppProducts.Contents and a free grid slot.
 */
using System.Globalization;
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
/// Builds the store window (window 8) of the main menu: the four crystal packs, the four coin packs and the three
/// outfits sold for real money, each a card with its picture, what it holds and the store's localised price; a
/// click asks the store to buy it (the store's own dialog confirms). Restore (R) asks the store for unfinished
/// purchases; Back (Esc) returns to the menu. The window stays clear of the banner strip at the bottom.
/// </summary>
public static class StoreScreen
{
    /// <summary>
    /// Position builds the grid from these. Four columns end at 32 + 4 × 150 + 3 × 12 = 668 of the
    /// window's 700 units, and three rows at 108 + 3 × 124 + 2 × 12 = 504 of its 540, so larger
    /// cards need a larger window.
    /// </summary>
    public const float CardWidth = 150f, CardHeight = 124f;
    private static readonly Vector2 Top = new(0f, 1f);
    private static readonly Vector2 Centre = new(0.5f);

    public static GameObject Build(GameObject main, MainMenuUI ui)
    {
        ArgumentNullException.ThrowIfNull(main);
        ArgumentNullException.ThrowIfNull(ui);
        var world = main.World;
        var window = MenuWidgets.Panel(main, "StoreWindow", new Vector2(0f, 0.5f), new Vector2(370f, -15f), new Vector2(700f, 540f));
        var manager = window.AddComponent<gx_InAppManager>();
        MenuWidgets.Label(window, "Title", "Store", Top, new Vector2(70f, -34f), new Vector2(120f, 44f), 34f, TextAnchor.MiddleLeft, true, MenuWidgets.Gold);
        var icons = new VirtualCurrencyIcon();
        BalanceLabels.Build(window, icons);
        manager.text_Status = MenuWidgets.Label(window, "Status", "The store asks before it charges.", Top, new Vector2(270f, -80f),
            new Vector2(480f, 30f), MenuWidgets.SmallText, TextAnchor.MiddleLeft, color: MenuWidgets.DimText);
        manager.PurchaseLoading = MenuWidgets.Label(window, "Buying", "Working…", Top, new Vector2(230f, -34f), new Vector2(120f, 30f), MenuWidgets.SmallText,
            TextAnchor.MiddleLeft, color: MenuWidgets.Gold).GameObject;
        // The manager keeps the label's object, not its text, so the busy notice is switched as a
        // whole; it starts hidden.
        manager.PurchaseLoading.SetActive(false);

        var buttons = new List<InAppProduct>();
        var items = Wearables.Of(world);
        for (int i = 0; i < InAppProducts.Table.Count; i++)
        {
            var (id, _) = InAppProducts.Table[i];
            // Packs by size: the crystals in the first row, the coins in the second, the outfits in the third.
            int row = id.StartsWith("money_crystal", StringComparison.Ordinal) ? 0 : id.StartsWith("game_money", StringComparison.Ordinal) ? 1 : 2;
            // A coin pack's column comes from the fourth character from the end of its id, which
            // must be a digit or the parse throws: '3' gives column 2, wherever the pack stands in
            // the table. Crystals and outfits take the next free column, the count of cards
            // already made in their row, so they follow table order.
            int column = row == 1 ? int.Parse(id[^4..^3], CultureInfo.InvariantCulture) - 1 : buttons.Count(b => RowOf(b.productID) == row);
            buttons.Add(Card(window, id, row, column, items, icons));
        }
        manager.gx_INAppProducts = [.. buttons];

        MenuWidgets.Button(window, "RestoreButton", "Restore", new Vector2(1f, 1f), new Vector2(-110f, -80f), new Vector2(190f, 44f), manager.RestorePurchases, Key.R, MenuWidgets.Quiet, MenuWidgets.SmallText);
        // Back occupies the fourth slot of the outfit row, centred at (593, -442), so a fourth
        // outfit would land on top of it.
        MenuWidgets.Button(window, "BackButton", "Back", Top, Position(2, 3), new Vector2(CardWidth, 60f), () => ui.ChangeWindow(MainMenuUI.MenuWindowId), Key.Escape, MenuWidgets.Quiet, MenuWidgets.SmallText);
        window.SetActive(false);
        ui.StoreWindow = window;
        return window;
    }

    /// <summary>
    /// Must sort ids exactly as the row choice in Build does: the column count relies on it, and a
    /// mismatch would stack cards on one slot.
    /// </summary>
    private static int RowOf(string id) => id.StartsWith("money_crystal", StringComparison.Ordinal) ? 0 : id.StartsWith("game_money", StringComparison.Ordinal) ? 1 : 2;

    /// <summary>The centre of the card in <paramref name="row"/> and <paramref name="column"/>, from the window's top left.</summary>
    public static Vector2 Position(int row, int column) => new(32f + CardWidth / 2f + column * (CardWidth + 12f), -108f - CardHeight / 2f - row * (CardHeight + 12f));

    private static InAppProduct Card(GameObject window, string id, int row, int column, ResourcesPlayerSkin items, VirtualCurrencyIcon icons)
    {
        var contents = InAppProducts.Contents[id];
        var card = MenuWidgets.Element(window, "Card_" + id, Top, Position(row, column), new Vector2(CardWidth, CardHeight));
        var frame = card.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 14f;
            i.Color = MenuWidgets.InsetColor;
        });
        var picture = MenuWidgets.Element(card, "Picture", new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(56f, 56f));
        string caption;
        // Contents with a currency code are a pack; without one they are an outfit, looked up by
        // class and number.
        if (contents.Code is { } code)
        {
            var sprite = code == GameConstants.CrystalMoney ? icons.sprite_CrystalMoney : icons.sprite_GameMoney;
            // The pile grows with the column, one piece in column 0 and four in column 3. Pieces
            // are centred 14 apart with odd ones raised by 6: three pieces sit at x -14, 0, 14 and
            // y 0, 6, 0.
            int pile = column + 1;
            for (int k = 0; k < pile; k++)
                MenuWidgets.Element(picture, "Piece" + k, Centre, new Vector2((k - (pile - 1) / 2f) * 14f, (k % 2) * 6f), new Vector2(40f, 40f)).AddComponent<Image>(i => { i.Sprite = sprite; i.RaycastTarget = false; });
            caption = contents.Amount.ToString(CultureInfo.InvariantCulture) + (code == GameConstants.CrystalMoney ? " crystals" : " coins");
        }
        else
        {
            // An outfit that isn't found still gets a card, with a plain blue shape and a general
            // caption.
            var entry = items.Find(contents.Class, contents.Number);
            if (entry is not null) ShopIcons.Build(picture, contents.Class, entry, 56f);
            else MenuWidgets.Element(picture, "Outfit", Centre, Vector2.Zero, new Vector2(44f, 52f)).AddComponent<Image>(i => { i.Shape = ImageShape.RoundedRectangle; i.Color = new Color(0.25f, 0.35f, 0.60f); i.RaycastTarget = false; });
            caption = entry?.nameCheck ?? "Jacket outfit";
        }
        MenuWidgets.Label(card, "Caption", caption, new Vector2(0.5f, 0f), new Vector2(0f, 46f), new Vector2(CardWidth - 8f, 26f), MenuWidgets.SmallText, TextAnchor.MiddleCenter, true);
        var price = MenuWidgets.Label(card, "Price", "…", new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(CardWidth - 8f, 26f), MenuWidgets.SmallText, TextAnchor.MiddleCenter, true, MenuWidgets.Gold);
        var product = card.AddComponent<InAppProduct>(p =>
        {
            p.productID = id;
            p.text_Price = price;
            p.CatalogVersionItem = GameConstants.CatalogItemClass.Main;
        });
        card.AddComponent<Button>(b => b.TargetGraphic = frame).OnClick.AddListener(product.OnBuyProduct);
        return product;
    }
}
