/*
 * Checks three separate pieces of dressing code: putting a numbered catalogue entry on a renderer,
 * fitting clothes to a character model of one gender, and editing the list of player skins. The
 * first two need a world from the shared TestWorlds, entered for the length of the test, while the
 * last works on a plain data object. Refused input must leave the earlier mesh or list as it was,
 * so those tests first set a known state and then compare against it.
 */
using Brindle.Engine.Core;
using Brindle.Engine.Rendering;
using Brindle.Game.Appearance;
using Brindle.Game.Match;

namespace Brindle.Game.Tests.Appearance;

/// <summary>Per-part dressing of a renderer and the modular clothing kit's gender rule.</summary>
public sealed class PartDressingTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    [Fact]
    public void A_part_takes_its_entry_hides_at_zero_and_an_unknown_number_is_logged_and_changes_nothing()
    {
        var world = _worlds.Create();
        using var _ = world.Enter();
        var items = Wearables.Of(world);
        var menu = new GameObject(world, "Menu").AddComponent<PlayerSkinMainMenu>();
        var renderer = new GameObject(world, "MaskSlot").AddComponent<MeshRenderer>();
        var two = items.Find(GameConstants.CatalogItemClass.MaskSkin, 2)!;

        menu.SetPlayerSkin(2, items.m_MaskSkins, renderer, true);
        Assert.Same(two.PlayerMesh, renderer.Mesh);
        Assert.Same(two.PlayerMaterials[0], renderer.SharedMaterial);

        // The log text joins the number to the name of the renderer's object, with no space
        // between them.
        menu.SetPlayerSkin(99, items.m_MaskSkins, renderer, true);
        Assert.True(world.Log.Contains("PlayerSkins Not Find 99MaskSlot"));
        Assert.Same(two.PlayerMesh, renderer.Mesh);

        // The last argument decides whether 0 hides the part. With false the object stays active,
        // with true it is deactivated, and a real number then activates it again.
        menu.SetPlayerSkin(0, items.m_MaskSkins, renderer, false);
        Assert.True(renderer.GameObject.ActiveSelf);
        menu.SetPlayerSkin(0, items.m_MaskSkins, renderer, true);
        Assert.False(renderer.GameObject.ActiveSelf);
        menu.SetPlayerSkin(2, items.m_MaskSkins, renderer, true);
        Assert.True(renderer.GameObject.ActiveSelf);
    }

    [Fact]
    public void Clothes_for_the_other_body_are_refused_and_the_slot_keeps_its_clothes()
    {
        var world = _worlds.Create();
        using var _ = world.Enter();
        var model = CharacterModels.Build(world, 1, CharacterModels.CreateController(), GameConstants.Gender.Woman);
        var customizer = model.GetComponent<CharacterCustomizer>()!;
        // The slot is looked up by the clothes type used as an index into parts. The clothes below
        // carry the same type, so they aim at this renderer.
        var slot = customizer.parts[(int)ClothesType.MiddleHead]!.GetComponent<MeshRenderer>()!;
        var items = Wearables.Of(world);

        // Makes a garment from a catalogue mask's mesh. Type and gender are set in the
        // AddComponent callback.
        GameObject Clothes(int mask, CharacterGender fits)
        {
            var go = new GameObject(world, "Mask" + mask);
            go.AddComponent<MeshRenderer>(r => r.Mesh = items.Find(GameConstants.CatalogItemClass.MaskSkin, mask)!.PlayerMesh);
            go.AddComponent<Clothes>(c => { c.type = ClothesType.MiddleHead; c.characterGender = fits; });
            return go;
        }

        customizer.AddClothes(Clothes(3, CharacterGender.female));
        var fitted = slot.Mesh;
        Assert.Same(items.Find(GameConstants.CatalogItemClass.MaskSkin, 3)!.PlayerMesh, fitted);
        // Mask 5 has a different entry from mask 3, so an unchanged mesh shows that the refusal
        // came before anything was replaced.
        customizer.AddClothes(Clothes(5, CharacterGender.male));
        Assert.True(world.Log.Contains("this clothes no is compatible with character gender"));
        Assert.Same(fitted, slot.Mesh);
        // Removal empties the slot and puts no default mesh in its place.
        customizer.RemoveClothes((int)ClothesType.MiddleHead);
        Assert.Null(slot.Mesh);
    }

    [Fact]
    public void The_editing_operations_number_and_remove_player_skins()
    {
        var data = new ResourcesPlayerSkin();
        // Numbers start at 10 to 13, so the 0 to 3 seen afterwards must come from the renumbering.
        for (int i = 0; i < 4; i++) data.m_PlayerSkins.Add(new PlayerSkins { itemID = "s" + i, numberID = 10 + i });
        data.SetPlayerNumberID();
        Assert.Equal([0, 1, 2, 3], data.m_PlayerSkins.Select(s => s.numberID));
        data.DeletePlayer = 1;
        data.DeleteEmptyPlayer();
        Assert.Equal(["s0", "s2", "s3"], data.m_PlayerSkins.Select(s => s.itemID));
        // After the first deletion s3 sits at index 2 but was numbered 3, and 3 is the value that
        // removes it here.
        data.DeletePlayer = 3;
        data.DeleteByItemID();
        Assert.Equal(["s0", "s2"], data.m_PlayerSkins.Select(s => s.itemID));
        // 7 matches neither an index nor a number in the list of two, so nothing is removed and
        // nothing is thrown.
        data.DeletePlayer = 7;
        data.DeleteEmptyPlayer();
        Assert.Equal(2, data.m_PlayerSkins.Count);
    }
}
