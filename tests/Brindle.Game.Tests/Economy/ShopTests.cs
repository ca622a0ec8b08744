/*
 * Drives a client's catalogue store, account and shop, with a rig that starts a back-end for the
 * tests. The purchase tests log in, open the shop, show an item by class and number and press buy,
 * then check that the balance, the stored preferences and the status text tell the same story.
 * Login has to come before the shop is opened, because the prices, owned flags and balance are
 * taken from its answers. Answers arrive while the world is pumped, so a test that asks for
 * account info itself waits on a condition before it asserts. Two tests dispose a client and start
 * another on the same data name to play a restart.
 */
using Brindle.Backend.Client.Models;
using Brindle.Engine.Core;
using Brindle.Game.Appearance;
using Brindle.Game.Economy;
using Brindle.Game.Match;

namespace Brindle.Game.Tests.Economy;

/// <summary>The catalogue store and the shop against the real back-end: sorting, owned flags, buying, refusals, wearing, tampering.</summary>
public sealed class ShopTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and awaits InitializeAsync before the
    /// body, so the null is replaced before a test reads the field.
    /// </summary>
    private ShopRig _rig = null!;

    public async Task InitializeAsync() => _rig = await ShopRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// The price pairs become a dictionary keyed by currency code. An item given no pairs gets an
    /// empty dictionary, not null, and the same code given twice would throw in ToDictionary.
    /// </summary>
    private static CatalogItem Item(string id, string? itemClass, params (string Code, uint Price)[] prices) =>
        new(id, itemClass, "Main", null, id + " text", "{}", prices.ToDictionary(p => p.Code, p => p.Price), null, null);

    [Fact]
    public void The_catalogue_is_sorted_per_class_in_answer_order_and_other_classes_are_skipped()
    {
        var world = _rig.Client("sorter");
        BackendDataBase store;
        using (world.Enter()) store = BackendDataBase.Of(world);
        // The answer is handed to the store directly, without a login. Hair 2 stands before hair 1
        // on purpose, so a store that sorted by id would fail. The items "nothing" (no class),
        // "main" and "Daily_Reward" belong in none of the lists checked below.
        store.OnCatalog(new CatalogResult("Main",
        [
            Item("Pell_Hair_2", "HairSkin", ("GM", 1000)), Item("Pell_Mask_1", "MaskSkin", ("GM", 800)), Item("nothing", null),
            Item("Pell_Hair_1", "HairSkin", ("CR", 30)), Item("main", "Main"), Item("Daily_Reward", "Reward", ("DT", 1)),
            Item("money_crystal_1lvl", "Donat"), Item("Pell_ASkin_1", "BackPackSkin"), Item("Pell_Beard_1", "BeardSkin"), Item("Player_Skin_1", "Player"),
        ]));
        Assert.Equal(["Pell_Hair_2", "Pell_Hair_1"], store.m_hairSkins.Select(i => i.itemID));
        Assert.Equal(30u, store.m_hairSkins[1].VirtualCurrencyPrices["CR"]);
        Assert.Equal(["Pell_Mask_1"], store.m_maskSkins.Select(i => i.itemID));
        Assert.Single(store.m_backpackSkins);
        Assert.Single(store.m_beardSkins);
        Assert.Single(store.m_playerSkins);
        Assert.Equal("money_crystal_1lvl", Assert.Single(store.InApp_Items).ItemId);
        Assert.NotNull(store.GetInAppItem("money_crystal_1lvl"));
        // The lookup covers the in-app items alone: the hair is in the catalogue and still gives
        // null.
        Assert.Null(store.GetInAppItem("Pell_Hair_2"));
        Assert.True(store.inventoryLoad);
    }

    [Fact]
    public void A_login_marks_the_inventory_owned_asks_for_the_catalogue_once_and_the_shop_takes_its_prices()
    {
        var world = _rig.Client("owner");
        var account = ShopRig.Login(world);
        var store = BackendDataBase.Of(world);
        // The slice drops the ten characters of "Pell_Hair_", so "Pell_Hair_12" parses to 12 and
        // is left out, while 1 to 7 are counted if they have a price. The prefix test must come
        // before the parse, which would throw on an id of another shape.
        Assert.Equal(7, store.m_hairSkins.Count(i => i.VirtualCurrencyPrices.Count > 0 && i.itemID.StartsWith("Pell_Hair_", StringComparison.Ordinal) && int.Parse(i.itemID[10..], System.Globalization.CultureInfo.InvariantCulture) <= 7));
        Assert.Equal(8, store.m_playerSkins.Count);

        var shop = ShopRig.OpenShop(world);
        var catalog = ShopRig.Show(world, shop, EnumCurrentItems.HatSkin, 3);
        // On the shop's item VirtualCurrencyPrices is a single currency code with the amount in
        // Price, unlike the store's item, where the same name is a dictionary of amounts.
        Assert.Equal(("CR", 30), (catalog.CurrentItem!.VirtualCurrencyPrices, catalog.CurrentItem.Price));
        ShopRig.Show(world, shop, EnumCurrentItems.HatSkin, 1);
        ShopRig.Buy(world, shop);

        // A second load of the combined info marks the new inventory but asks for no second catalogue.
        world.LocalPreferences.DeleteKey("Pell_Hair_1");
        // The flag was just deleted and nothing else in the test sets it again, so its return
        // proves that this answer arrived and was applied. Counting log lines before that would
        // prove nothing.
        using (world.Enter()) account.GetAccountInfo(account.AccountId);
        ShopRig.PumpUntil(world, () => world.LocalPreferences.GetBool("Pell_Hair_1"));
        Assert.Equal(1, world.Log.Entries.Count(e => e.Text.StartsWith("Catalogue loaded", StringComparison.Ordinal)));
    }

    [Fact]
    public void Buying_lowers_the_balance_by_the_price_and_refusals_change_nothing()
    {
        var world = _rig.Client("buyer");
        var account = ShopRig.Login(world);
        var shop = ShopRig.OpenShop(world);
        Assert.Equal(1000, ShopRig.Balance(world));

        // Too little money: the back-end refuses, the player reads why, nothing changes.
        ShopRig.Show(world, shop, EnumCurrentItems.HatSkin, 10);
        ShopRig.Buy(world, shop);
        Assert.Contains("Not enough coins: the Ponytail costs 5000 and you have 1000.", shop.text_Status!.Value);
        Assert.Equal(1000, ShopRig.Balance(world));
        Assert.False(world.LocalPreferences.GetBool("Pell_Hair_10"));

        ShopRig.Show(world, shop, EnumCurrentItems.HatSkin, 1);
        ShopRig.Buy(world, shop);
        // 1000 less the 500 of the Top hat. The refused Ponytail above must have taken nothing, or
        // this sum would be off.
        Assert.Equal(500, ShopRig.Balance(world));
        Assert.Equal("500", shop.text_GameMoney[0].Value);
        Assert.True(world.LocalPreferences.GetBool("Pell_Hair_1"));
        Assert.Contains(account.info!.UserInventory!, i => i.ItemId == "Pell_Hair_1");

        // A second purchase of an owned item sends nothing; one the local inventory forgot is refused by the back-end.
        int sent = world.Log.Entries.Count(e => e.Text.StartsWith("Dummy Purchase", StringComparison.Ordinal));
        // Stopped by the local inventory, which holds the hat since the purchase above.
        ShopRig.Buy(world, shop);
        Assert.Equal("You already own the Top hat. Press Wear to put it on.", shop.text_Status.Value);
        // Removes the hat from the cached inventory only, so the next attempt gets past the local
        // check. It must end in the same message, and the log count compared below spans both
        // attempts.
        account.info.UserInventory!.RemoveAll(i => i.ItemId == "Pell_Hair_1");
        ShopRig.Buy(world, shop);
        Assert.Equal("You already own the Top hat. Press Wear to put it on.", shop.text_Status.Value);
        Assert.Equal(sent, world.Log.Entries.Count(e => e.Text.StartsWith("Dummy Purchase", StringComparison.Ordinal)));

        // The back-end agrees on the balance.
        account.info = null;
        using (world.Enter()) account.GetAccountInfo(account.AccountId);
        ShopRig.PumpUntil(world, () => account.info is not null);
        Assert.Equal(500, ShopRig.Balance(world));
    }

    [Fact]
    public async Task A_purchase_while_the_back_end_is_down_says_so_and_changes_nothing()
    {
        var world = _rig.Client("cut-off");
        var account = ShopRig.Login(world);
        var shop = ShopRig.OpenShop(world);
        // Login and opening the shop need the back-end, so it is stopped only after both.
        await _rig.StopBackendAsync();
        ShopRig.Show(world, shop, EnumCurrentItems.HatSkin, 1);
        ShopRig.Buy(world, shop);
        Assert.Equal("The shop can't reach the game server, so nothing was bought. Check your connection and try again.", shop.text_Status!.Value);
        Assert.Equal(1000, ShopRig.Balance(world));
        Assert.False(world.LocalPreferences.GetBool("Pell_Hair_1"));
        Assert.DoesNotContain(account.info!.UserInventory!, i => i.ItemId == "Pell_Hair_1");
        // The loading sign must also go away when the purchase fails, not just when it succeeds.
        Assert.False(shop.PurchaseItemLoading!.ActiveSelf);
    }

    [Fact]
    public void Wearing_is_kept_per_class_and_body_model_and_survives_a_restart()
    {
        var world = _rig.Client("wearer", data: "wearer-data");
        ShopRig.Login(world);
        var shop = ShopRig.OpenShop(world);
        Assert.Equal(Wearables.ManStartHair, world.LocalPreferences.GetInt("HairSkin"));
        Assert.Equal(Wearables.WomanStartHair, world.LocalPreferences.GetInt("WHairSkin"));

        // The item on show is tried on; not owned, wearing it stores nothing, and leaving the shop shows what is worn.
        var catalog = ShopRig.Show(world, shop, EnumCurrentItems.HatSkin, 1);
        // Showing an item dresses the menu character in it at once, before it is bought; the
        // preference checked below stays at the start hair.
        Assert.Equal(1, shop.playerSkinMainMenu!.Dressed.Hair);
        using (world.Enter()) shop.AcceptItem();
        Assert.Equal(Wearables.ManStartHair, world.LocalPreferences.GetInt("HairSkin"));
        Assert.Equal("You don't own the Top hat yet. Buy it first.", shop.text_Status!.Value);
        using (world.Enter()) shop.GameObject.SetActive(false);
        Assert.Equal(Wearables.ManStartHair, shop.playerSkinMainMenu.Dressed.Hair);
        using (world.Enter()) shop.GameObject.SetActive(true);

        ShopRig.Buy(world, shop);
        using (world.Enter()) shop.AcceptItem();
        Assert.Equal(1, catalog.takeCurrentItem);
        // From here the woman's model is edited, so the mask's preference key gains a W and the
        // man's hair stays as it was accepted.
        using (world.Enter()) shop.SetGender(2);
        ShopRig.Show(world, shop, EnumCurrentItems.MaskSkin, 4);
        Assert.Equal("WMaskSkin", shop.currentCatalogShop!.Key);
        _rig.Dispose(world);

        // The same data name as the first client, so this world starts from the preferences that
        // one left.
        var again = _rig.Client("wearer", data: "wearer-data");
        PlayerSkinMainMenu man, woman;
        using (again.Enter())
        {
            man = ShopRig.Character(again, GameConstants.Gender.Man);
            woman = ShopRig.Character(again, GameConstants.Gender.Woman);
        }
        again.Step(0f);
        Assert.Equal(GameConstants.Gender.Woman, LocalWardrobe.Gender(again));
        // The hat was accepted for the man only. The woman keeps her start hair, which shows that
        // the two models don't share an entry.
        Assert.Equal(1, man.Dressed.Hair);
        Assert.Equal(Wearables.WomanStartHair, woman.Dressed.Hair);
        Assert.True(man.Model!.GetComponent<WearableSlots>()!.m_HairMeshRenderer!.Mesh == Wearables.Of(again).Find(GameConstants.CatalogItemClass.HairSkin, 1)!.PlayerMesh);
    }

    [Fact]
    public void A_tampered_preferences_file_is_corrected_at_the_next_login()
    {
        var world = _rig.Client("tamper", data: "tamper-data");
        ShopRig.Login(world);
        _rig.Dispose(world);

        // Someone edits the file: a hat claimed owned and worn, a mask claimed owned, a balance written in.
        var edited = _rig.Client("tamper", data: "tamper-data", prepare: w =>
        {
            // These edits are in place before the login below, so the login has to find and undo
            // them.
            w.LocalPreferences.SetBool("Pell_Hair_12", true);
            w.LocalPreferences.SetInt("HairSkin", 12);
            w.LocalPreferences.SetBool("Pell_Mask_2", true);
            w.LocalPreferences.SetInt("GM", 999_999);
        });
        PlayerSkinMainMenu man;
        using (edited.Enter()) man = ShopRig.Character(edited, GameConstants.Gender.Man);
        ShopRig.Login(edited);
        // Four values were edited but three are counted: the two owned flags and the worn hat,
        // each checked below. The written balance shows its correction in the shop's 1000 at the
        // end.
        Assert.True(edited.Log.Contains("Wardrobe corrected from the back-end: 3 entries"));
        Assert.False(edited.LocalPreferences.GetBool("Pell_Hair_12"));
        Assert.False(edited.LocalPreferences.GetBool("Pell_Mask_2"));
        Assert.Equal(0, edited.LocalPreferences.GetInt("HairSkin"));
        // The character was made before the login, while the file still claimed hat 12, so it is
        // dressed again from the corrected entries.
        using (edited.Enter()) man.Redress();
        Assert.Equal(0, man.Dressed.Hair);
        var shop = ShopRig.OpenShop(edited);
        Assert.Equal("1000", shop.text_GameMoney[0].Value);
    }
}
