/*
 * Creates the gifts window and the offer panel once, then leaves their behaviour to two
 * components: DailyReward, added to the window here, and the gx_FreeKeys passed in by the caller.
 * Build lays out the cards, calling Pile for the crystal pictures, Tile for the ladder steps and
 * OfferPanel for the countdown. The labels, buttons and images those components update are stored
 * in their public fields, and the buttons call their methods directly, so the class itself holds
 * only fixed anchors and a colour. Both the window and the offer panel are left inactive until
 * their holders show them.
 */
using System.Globalization;
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Economy;
using Brindle.Game.Match;

namespace Brindle.Game.Menu;

/// <summary>
/// Builds the gifts window (window 9) of the main menu: the daily gift (G), the free crystal for a video (V), and
/// the twelve-day weekly ladder with its tiles and its button (W), each saying when it opens next; and the free
/// crystal's offer panel, which counts down over the menu before the video. Back (Esc) returns to the menu. The
/// window stays clear of the banner strip at the bottom.
/// </summary>
public static class RewardScreen
{
    private static readonly Vector2 Top = new(0f, 1f);
    private static readonly Vector2 Centre = new(0.5f);
    private static readonly Color Crystal = new(0.55f, 0.85f, 1f);

    /// <summary>
    /// Throws before creating anything when main, ui or freeKeys is null. Besides returning the
    /// window, it sets ui.RewardWindow and fills fields of freeKeys, so a second call would point
    /// both at the newer objects.
    /// </summary>
    public static GameObject Build(GameObject main, GameObject root, MainMenuUI ui, gx_FreeKeys freeKeys)
    {
        ArgumentNullException.ThrowIfNull(main);
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(freeKeys);
        var icons = new VirtualCurrencyIcon();
        var window = MenuWidgets.Panel(main, "RewardWindow", new Vector2(0f, 0.5f), new Vector2(370f, -15f), new Vector2(700f, 540f));
        // Added before the rest of the content, because the lines below fill its fields and bind
        // its claim methods to buttons.
        var panel = window.AddComponent<DailyReward>();
        MenuWidgets.Label(window, "Title", "Gifts", Top, new Vector2(70f, -34f), new Vector2(120f, 44f), 34f, TextAnchor.MiddleLeft, true, MenuWidgets.Gold);
        BalanceLabels.Build(window, icons);
        panel.text_Status = MenuWidgets.Label(window, "Status", "A gift every day, and a bigger one each day of the week.", Top, new Vector2(285f, -80f),
            new Vector2(510f, 30f), MenuWidgets.SmallText, TextAnchor.MiddleLeft, color: MenuWidgets.DimText);

        // Positions are centres: this card spans x 30 to 340 and the free crystal card 360 to 670,
        // which leaves a gap of 20 between them in the 700 wide window.
        var daily = MenuWidgets.Panel(window, "DailyCard", Top, new Vector2(185f, -200f), new Vector2(310f, 170f), MenuWidgets.InsetColor, 16f);
        Pile(daily, icons.sprite_CrystalMoney, 3, new Vector2(0.5f, 1f), new Vector2(-92f, -48f));
        MenuWidgets.Label(daily, "Caption", "Daily gift", new Vector2(0.5f, 1f), new Vector2(40f, -34f), new Vector2(170f, 30f), MenuWidgets.BodyText, TextAnchor.MiddleLeft, true);
        MenuWidgets.Label(daily, "What", "3 crystals", new Vector2(0.5f, 1f), new Vector2(40f, -64f), new Vector2(170f, 26f), MenuWidgets.SmallText, TextAnchor.MiddleLeft, color: Crystal);
        panel.button_Daily = MenuWidgets.Button(daily, "ClaimDaily", "Take it", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(260f, 54f), panel.OnClaimDaily, Key.G, MenuWidgets.Go);
        // Takes exactly the place and size of the claim button, so the two are alternatives: the
        // button while the gift waits, the tick once it is taken. Move or resize one and the other
        // has to follow.
        var taken = MenuWidgets.Element(daily, "Taken", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(260f, 54f));
        panel.img_Check = MenuWidgets.Element(taken, "Check", new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(34f, 34f)).AddComponent<Image>(i => { i.Shape = ImageShape.Check; i.Color = MenuWidgets.Go; });
        // The text is a child of the tick's own object, so switching that object on or off carries
        // the words along with it.
        MenuWidgets.Label(panel.img_Check.GameObject, "Text", "Taken today", new Vector2(1f, 0.5f), new Vector2(100f, 0f), new Vector2(170f, 30f), MenuWidgets.SmallText, TextAnchor.MiddleLeft, true, MenuWidgets.Go);
        panel.text_NextDaily = MenuWidgets.Label(daily, "NextDaily", "", new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(290f, 24f), MenuWidgets.SmallText, TextAnchor.MiddleCenter, color: MenuWidgets.DimText);

        var free = MenuWidgets.Panel(window, "FreeCrystalCard", Top, new Vector2(515f, -200f), new Vector2(310f, 170f), MenuWidgets.InsetColor, 16f);
        Pile(free, icons.sprite_CrystalMoney, 1, new Vector2(0.5f, 1f), new Vector2(-110f, -48f));
        MenuWidgets.Label(free, "Caption", "Free crystal", new Vector2(0.5f, 1f), new Vector2(30f, -34f), new Vector2(200f, 30f), MenuWidgets.BodyText, TextAnchor.MiddleLeft, true);
        MenuWidgets.Label(free, "What", "for a short video", new Vector2(0.5f, 1f), new Vector2(30f, -64f), new Vector2(200f, 26f), MenuWidgets.SmallText, TextAnchor.MiddleLeft, color: Crystal);
        // Only asks freeKeys for the offer panel; the call that starts the video sits on that
        // panel's own Watch button.
        MenuWidgets.Button(free, "WatchVideo", "Watch", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(260f, 54f), freeKeys.TryShowAdPanel, Key.V, MenuWidgets.Accent);
        freeKeys.text_NextOffer = MenuWidgets.Label(free, "NextFree", "One every 12 minutes", new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(290f, 24f), MenuWidgets.SmallText, TextAnchor.MiddleCenter, color: MenuWidgets.DimText);

        MenuWidgets.Label(window, "WeekCaption", "Weekly ladder", Top, new Vector2(120f, -312f), new Vector2(200f, 30f), MenuWidgets.BodyText, TextAnchor.MiddleLeft, true);
        panel.text_NextWeek = MenuWidgets.Label(window, "NextWeek", "", Top, new Vector2(340f, -312f), new Vector2(230f, 30f), MenuWidgets.SmallText, TextAnchor.MiddleLeft, color: MenuWidgets.DimText);
        panel.button_WeekDaily = MenuWidgets.Button(window, "ClaimWeek", "Take the day", Top, new Vector2(570f, -312f), new Vector2(220f, 48f), panel.OnClaimWeek, Key.W, MenuWidgets.Go, MenuWidgets.SmallText);
        // The array index is the ladder step, so tiles[0] is day 1. Tile reads DailyReward.Ladder
        // at the same index, so the ladder needs at least LadderDays entries or the build fails
        // with an index out of range.
        var tiles = new DailyButton[DailyReward.LadderDays];
        for (int d = 0; d < tiles.Length; d++) tiles[d] = Tile(window, d, icons);
        panel.button_Panels = tiles;

        MenuWidgets.Button(window, "BackButton", "Back", new Vector2(1f, 1f), new Vector2(-100f, -80f), new Vector2(170f, 44f), () => ui.ChangeWindow(MainMenuUI.MenuWindowId), Key.Escape, MenuWidgets.Quiet, MenuWidgets.SmallText);
        // Hangs under root rather than under the window, so the offer can appear while the gifts
        // window is inactive.
        freeKeys.PanelKeys = OfferPanel(root, freeKeys);
        window.SetActive(false);
        ui.RewardWindow = window;
        return window;
    }

    /// <summary>
    /// Spreads the pictures evenly around the middle of the pile, 16 units apart, and lifts each
    /// odd one by 8. With count 3 the offsets are -16, 0 and 16 with the middle one raised; with
    /// count 1 the single picture sits at 0. A count of zero leaves an empty element.
    /// </summary>
    private static void Pile(GameObject parent, Sprite sprite, int count, Vector2 anchor, Vector2 position)
    {
        var pile = MenuWidgets.Element(parent, "Pile", anchor, position, new Vector2(70f, 60f));
        for (int k = 0; k < count; k++)
            MenuWidgets.Element(pile, "Piece" + k, Centre, new Vector2((k - (count - 1) / 2f) * 16f, (k % 2) * 8f), new Vector2(44f, 44f)).AddComponent<Image>(i => { i.Sprite = sprite; i.RaycastTarget = false; });
    }

    /// <summary>
    /// Makes one ladder tile for a zero-based step and returns the DailyButton that ties its
    /// button, tick and frame together for DailyReward.
    /// </summary>
    private static DailyButton Tile(GameObject window, int index, VirtualCurrencyIcon icons)
    {
        var gift = DailyReward.Ladder[index];
        // Six tiles to a row: 42 is the left margin and 48 and 40 are half a tile, since positions
        // are centres. Index 7 falls in column 1 of row 1, giving x 194 and y -478. A third row
        // would start at y -566, below the 540 high window.
        var position = new Vector2(42f + 48f + (index % 6) * 104f, -350f - 40f - (index / 6) * 88f);
        var tile = MenuWidgets.Element(window, "Day" + (index + 1), Top, position, new Vector2(96f, 80f));
        var frame = tile.AddComponent<Image>(i => { i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 12f; i.Color = MenuWidgets.InsetColor; });
        var button = tile.AddComponent<Button>(b =>
        {
            b.TargetGraphic = frame;
            // The first three colours are white, which leaves the frame's own colour untouched;
            // only the last one greys and fades the tile.
            b.Colors = new ColorBlock(Color.White, Color.White, Color.White, new Color(0.55f, 0.55f, 0.55f, 0.7f));
        });
        MenuWidgets.Label(tile, "Day", "Day " + (index + 1), new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(92f, 24f), MenuWidgets.SmallText, TextAnchor.MiddleCenter, true);
        var picture = MenuWidgets.Element(tile, "Gift", Centre, new Vector2(-22f, -12f), new Vector2(30f, 30f));
        // A gift with a currency code shows a coin or crystal and its amount. Any code other than
        // CrystalMoney is drawn as game money, and a gift without a code is shown as an item, with
        // a star in place of a number.
        if (gift.Code is { } code)
        {
            picture.AddComponent<Image>(i => { i.Sprite = code == GameConstants.CrystalMoney ? icons.sprite_CrystalMoney : icons.sprite_GameMoney; i.RaycastTarget = false; });
            // Amounts from 1000 up are shortened to fit the 50 unit label, so 2000 reads "2k"
            // while 500 stays "500".
            string amount = gift.Amount >= 1000 ? (gift.Amount / 1000).ToString(CultureInfo.InvariantCulture) + "k" : gift.Amount.ToString(CultureInfo.InvariantCulture);
            MenuWidgets.Label(tile, "Amount", amount, Centre, new Vector2(18f, -12f), new Vector2(50f, 26f), MenuWidgets.SmallText, TextAnchor.MiddleLeft, true, code == GameConstants.CrystalMoney ? Crystal : MenuWidgets.Gold);
        }
        else
        {
            picture.AddComponent<Image>(i => { i.Shape = ImageShape.Star; i.Color = MenuWidgets.Accent; i.RaycastTarget = false; });
            MenuWidgets.Label(tile, "Amount", "item", Centre, new Vector2(18f, -12f), new Vector2(50f, 26f), MenuWidgets.SmallText, TextAnchor.MiddleLeft, true, MenuWidgets.Accent);
        }
        var check = MenuWidgets.Element(tile, "Check", new Vector2(1f, 1f), new Vector2(-14f, -14f), new Vector2(22f, 22f)).AddComponent<Image>(i => { i.Shape = ImageShape.Check; i.Color = MenuWidgets.Go; i.RaycastTarget = false; });
        // The step starts unticked; the tick reaches DailyReward through the CheckMark field
        // below.
        check.GameObject.SetActive(false);
        return tile.AddComponent<DailyButton>(t =>
        {
            t.ClaimButton = button;
            t.CheckMark = check;
            t.frame = frame;
        });
    }

    /// <summary>The free crystal's offer: the countdown in a ring, then the video; Watch now (Enter) or Not now (Esc).</summary>
    private static GameObject OfferPanel(GameObject root, gx_FreeKeys freeKeys)
    {
        // Fills root with a dark, half-transparent layer that is also the parent of the box, so
        // hiding this one object hides the whole offer.
        var shade = MenuWidgets.Fill(root, "FreeCrystalOffer");
        shade.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.55f));
        var box = MenuWidgets.Panel(shade, "Box", Centre, Vector2.Zero, new Vector2(520f, 330f));
        MenuWidgets.Label(box, "Title", "Free crystal!", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(460f, 44f), 34f, TextAnchor.MiddleCenter, true, MenuWidgets.Gold);
        // The faint full ring is the track. The bright one, laid over it with the same thickness,
        // is a radial fill starting at the top, and freeKeys shows the remaining time through its
        // fill amount.
        var ring = MenuWidgets.Element(box, "Ring", Centre, new Vector2(-150f, 0f), new Vector2(110f, 110f));
        ring.AddComponent<Image>(i => { i.Shape = ImageShape.Ring; i.Color = new Color(1f, 1f, 1f, 0.12f); i.RingThickness = 0.16f; });
        freeKeys.FillAmountChanger = MenuWidgets.Fill(ring, "Fill").AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.Ring;
            i.RingThickness = 0.16f;
            i.Color = Crystal;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = FillOrigin.Top;
        });
        // The "5" is just the text before the first update; the real length is
        // gx_FreeKeys.CountdownSeconds, which also sets the slider's range.
        freeKeys.text_TimeEnd = MenuWidgets.Label(ring, "Seconds", "5", Centre, Vector2.Zero, new Vector2(100f, 60f), 44f, TextAnchor.MiddleCenter, true);
        MenuWidgets.Label(box, "Text", "A short video starts in a moment. Watch it to the end and a crystal is yours.", Centre, new Vector2(70f, 10f), new Vector2(300f, 110f),
            MenuWidgets.SmallText, TextAnchor.MiddleLeft, color: MenuWidgets.DimText);
        // Starts full and is not interactable, because it displays the countdown and the player
        // must not be able to drag it.
        var slider = MenuWidgets.Slider(box, "Countdown", new Vector2(0.5f, 0f), new Vector2(0f, 104f), new Vector2(440f, 10f), 0f, gx_FreeKeys.CountdownSeconds, gx_FreeKeys.CountdownSeconds, false);
        slider.Interactable = false;
        freeKeys.slider_EndTime = slider;
        MenuWidgets.Button(box, "WatchNow", "Watch", new Vector2(0.5f, 0f), new Vector2(-120f, 50f), new Vector2(220f, 54f), freeKeys.ShowRewarderVideo, Key.Enter, MenuWidgets.Go);
        MenuWidgets.Button(box, "NotNow", "Not now", new Vector2(0.5f, 0f), new Vector2(120f, 50f), new Vector2(220f, 54f), freeKeys.OnButtonClosePanel, Key.Escape, MenuWidgets.Quiet);
        shade.SetActive(false);
        return shade;
    }
}
