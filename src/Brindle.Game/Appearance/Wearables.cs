/*
 * Makes the lists of wearable items that a World offers, joining each number to its mesh, colour,
 * name, icon and item id. Of asks the World's services for the lists, and Create fills them on
 * first use: the skins directly, the four part lists through Fill. The meshes come from lazily
 * built static arrays that Worlds share, while sprites and materials are made anew in each Create.
 * Numbers start at 1, so the arrays are read at n - 1, and 0 is left free because WearableSlots
 * takes it to mean no item.
 */
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;
using Brindle.Engine.UI;
using Brindle.Game.Match;

namespace Brindle.Game.Appearance;

/// <summary>
/// The wearable parts of the catalogue, built procedurally like the bodies: 17 hair styles (the first is a top hat),
/// 7 masks, 6 beards and 16 backpacks, each with the catalogue item id the back-end sells it under, a colour, an icon
/// and a mesh for its slot; and the skin list (one entry per character model). Hair 2 and 3 are the starting hair
/// of the man and the woman and are free. The meshes are immutable and shared; materials are made per World.
/// </summary>
public static class Wearables
{
    /// <summary>
    /// These counts set how many meshes are built and so how many entries are listed. Raising one
    /// without a new arm in WearableShapes adds no new shape: hair 18 would repeat the last recipe
    /// under the name "Top hat B" with the first colour.
    /// </summary>
    public const int HairCount = 17, MaskCount = 7, BeardCount = 6, BackPackCount = 16;

    /// <summary>The starting hair of each body model, worn before anything is chosen.</summary>
    public const int ManStartHair = 2, WomanStartHair = 3;

    /// <summary>
    /// Built when first read, and only once even if several threads ask together. The arrays are
    /// shared, so treat them as read-only.
    /// </summary>
    private static readonly Lazy<Mesh[]> HairMeshes = new(() => Build(HairCount, WearableShapes.Hair));
    private static readonly Lazy<Mesh[]> MaskMeshes = new(() => Build(MaskCount, WearableShapes.Mask));
    private static readonly Lazy<Mesh[]> BeardMeshes = new(() => Build(BeardCount, WearableShapes.Beard));
    /// <summary>
    /// Sixteen meshes from eight recipes: numbers 1 and 9 have equal geometry but are separate
    /// meshes with their own names.
    /// </summary>
    private static readonly Lazy<Mesh[]> BackPackMeshes = new(() => Build(BackPackCount, WearableShapes.BackPack));

    /// <summary>
    /// Index n - 1 colours hair n, both its material and its icon. Keep the order in step with
    /// HairNames and the arms of WearableShapes.Hair.
    /// </summary>
    private static readonly Color[] HairColors =
    [
        new(0.86f, 0.08f, 0.16f), new(0.36f, 0.22f, 0.12f), new(0.55f, 0.25f, 0.12f), new(0.20f, 0.80f, 0.30f),
        new(1.00f, 0.86f, 0.20f), new(0.10f, 0.09f, 0.10f), new(0.20f, 0.45f, 0.95f), new(1.00f, 0.50f, 0.10f),
        new(1.00f, 0.45f, 0.70f), new(0.95f, 0.80f, 0.45f), new(0.72f, 0.52f, 0.30f), new(1.00f, 0.78f, 0.15f),
        new(0.55f, 0.25f, 0.80f), new(0.10f, 0.70f, 0.70f), new(0.95f, 0.95f, 0.97f), new(0.85f, 0.15f, 0.85f),
        new(0.78f, 0.80f, 0.86f),
    ];

    /// <summary>
    /// Position carries the meaning: "Mohawk" at index 3 names style 4. Inserting a name in the
    /// middle would shift the later ones onto the wrong shapes.
    /// </summary>
    private static readonly string[] HairNames =
    [
        "Top hat", "Short hair", "Long hair", "Mohawk", "Spikes", "Afro", "Cap", "Beanie", "Bun", "Ponytail",
        "Cowboy hat", "Crown", "Bob", "Pigtails", "Quiff", "Bobble hat", "Silver waves",
    ];

    private static readonly string[] MaskNames = ["Eye band", "Face cover", "Goggles", "Visor", "Face plate", "Clown nose", "Full-head mask"];

    private static readonly Color[] MaskColors =
    [
        new(0.10f, 0.10f, 0.12f), new(0.30f, 0.75f, 0.95f), new(1.00f, 0.60f, 0.10f), new(0.25f, 0.95f, 0.85f),
        new(0.92f, 0.92f, 0.95f), new(1.00f, 0.10f, 0.10f), new(0.60f, 0.20f, 0.90f),
    ];

    private static readonly string[] BeardNames = ["Full beard", "Goatee", "Moustache", "Long beard", "Sideburns", "Chin strap"];

    private static readonly Color[] BeardColors =
    [
        new(0.30f, 0.18f, 0.10f), new(0.12f, 0.10f, 0.10f), new(0.55f, 0.30f, 0.12f), new(0.90f, 0.90f, 0.92f),
        new(0.80f, 0.45f, 0.15f), new(0.20f, 0.15f, 0.12f),
    ];

    /// <summary>
    /// Eight names for sixteen backpacks, in the order of the shape arms. Fill wraps round and adds
    /// a letter, so 1 is "Backpack" and 9 is "Backpack B".
    /// </summary>
    private static readonly string[] BackPackNames = ["Backpack", "Bag", "Jetpack", "Wings", "Shell", "Star", "Barrel", "Sword"];

    /// <summary>
    /// One colour per number, not per shape, which is what separates the repeats: backpack 1 is red
    /// and 9, with the same shape, is orange.
    /// </summary>
    private static readonly Color[] BackPackColors =
    [
        new(0.85f, 0.20f, 0.20f), new(0.20f, 0.55f, 0.95f), new(0.75f, 0.78f, 0.82f), new(0.98f, 0.98f, 1.00f),
        new(0.20f, 0.70f, 0.30f), new(1.00f, 0.85f, 0.15f), new(0.55f, 0.35f, 0.18f), new(0.70f, 0.72f, 0.78f),
        new(1.00f, 0.50f, 0.10f), new(0.55f, 0.25f, 0.85f), new(0.10f, 0.10f, 0.12f), new(0.95f, 0.45f, 0.70f),
        new(0.15f, 0.75f, 0.75f), new(1.00f, 0.30f, 0.30f), new(0.35f, 0.90f, 0.45f), new(1.00f, 0.70f, 0.20f),
    ];

    /// <summary>
    /// Runs parallel to BackPackNames and wraps in the same way: number 12 reads index 11 % 8 = 3,
    /// the heart, as does number 4, the other pair of wings.
    /// </summary>
    private static readonly ImageShape[] BackPackIcons =
        [ImageShape.RoundedRectangle, ImageShape.Circle, ImageShape.Ring, ImageShape.Heart, ImageShape.Circle, ImageShape.Star, ImageShape.RoundedRectangle, ImageShape.Arrow];

    /// <summary>The World's wearable lists, made on first use.</summary>
    public static ResourcesPlayerSkin Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Callers in one World share the returned lists, so a change to an entry is seen by all of
        // them.
        return world.Services.GetOrAdd(Create);
    }

    /// <summary>The catalogue item id of a hair, mask, beard or backpack number, as the back-end sells it.</summary>
    public static string ItemId(GameConstants.CatalogItemClass itemClass, int number) => itemClass switch
    {
        GameConstants.CatalogItemClass.Player => number == 9 ? "pell_uh_jacket_b" : "Player_Skin_" + number,
        GameConstants.CatalogItemClass.HairSkin => number == 17 ? "pell_hair_11_5" : "Pell_Hair_" + number,
        GameConstants.CatalogItemClass.MaskSkin => number == 7 ? "Pell_FH_Mask" : "Pell_Mask_" + number,
        GameConstants.CatalogItemClass.BeardSkin => "Pell_Beard_" + number,
        GameConstants.CatalogItemClass.BackPackSkin => number == 15 ? "pell_askin_15" : "Pell_ASkin_" + number,
        _ => "",
    };

    /// <summary>The colour of an entry's part (its first material), for icons.</summary>
    public static Color ColorOf(PlayerSkins entry) => entry is { PlayerMaterials.Length: > 0 } ? entry.PlayerMaterials[0].Color : Color.White;

    /// <summary>
    /// Entries are added in number order, so numberID is the list index plus 1 in each list.
    /// </summary>
    private static ResourcesPlayerSkin Create()
    {
        var r = new ResourcesPlayerSkin();
        for (int i = 1; i <= CharacterModels.SkinCount; i++)
        {
            // Only outfit 1 is free. The "Jacket outfit" name follows the last skin, but ItemId
            // ties the jacket's id to number 9, so a change of SkinCount would part the two. The
            // colour lookup takes a byte, which limits skin numbers to 255.
            r.m_PlayerSkins.Add(new PlayerSkins
            {
                itemID = ItemId(GameConstants.CatalogItemClass.Player, i),
                numberID = i,
                icon = Sprite.Create(ImageShape.Circle, CharacterModels.BodyColor((byte)i), "Skin " + i),
                isFree = i == 1,
                nameCheck = i == CharacterModels.SkinCount ? "Jacket outfit" : "Outfit " + i,
            });
        }
        // Reading Value builds the meshes if no World has done so yet. The pattern is true for 2
        // and 3, the only free parts in the four lists.
        Fill(r.m_HairSkins, GameConstants.CatalogItemClass.HairSkin, HairMeshes.Value, HairNames, HairColors, _ => ImageShape.RoundedRectangle,
            n => n is ManStartHair or WomanStartHair);
        Fill(r.m_MaskSkins, GameConstants.CatalogItemClass.MaskSkin, MaskMeshes.Value, MaskNames, MaskColors, _ => ImageShape.RoundedRectangle, _ => false);
        Fill(r.m_BeardSkins, GameConstants.CatalogItemClass.BeardSkin, BeardMeshes.Value, BeardNames, BeardColors, _ => ImageShape.RoundedRectangle, _ => false);
        // The icon function receives the number counted from 1, so it subtracts 1 before wrapping.
        Fill(r.m_BackPackSkins, GameConstants.CatalogItemClass.BackPackSkin, BackPackMeshes.Value, BackPackNames, BackPackColors,
            n => BackPackIcons[(n - 1) % BackPackIcons.Length], _ => false);
        return r;
    }

    /// <summary>
    /// The length of the mesh array decides how many entries are made. Names and colours may be
    /// shorter, since they wrap, but must not be empty or the remainder divides by zero.
    /// </summary>
    private static void Fill(List<PlayerSkins> list, GameConstants.CatalogItemClass itemClass, Mesh[] meshes, string[] names, Color[] colors,
        Func<int, ImageShape> icon, Func<int, bool> free)
    {
        for (int n = 1; n <= meshes.Length; n++)
        {
            var color = colors[(n - 1) % colors.Length];
            // The letter appears only after the first pass through the names, so it starts at B:
            // for n = 16 with eight names, 15 % 8 = 7 gives "Sword" and 15 / 8 = 1 gives 'B'.
            string name = names[(n - 1) % names.Length] + (n > names.Length ? " " + (char)('A' + (n - 1) / names.Length) : "");
            // The new material per entry keeps a colour change in one World out of the others. Its
            // name joins class and number, as in "HairSkin_4".
            list.Add(new PlayerSkins
            {
                itemID = ItemId(itemClass, n),
                numberID = n,
                icon = Sprite.Create(icon(n), color, name),
                PlayerMesh = meshes[n - 1],
                isFree = free(n),
                isCanUseHat = itemClass != GameConstants.CatalogItemClass.HairSkin,
                nameCheck = name,
                PlayerMaterials = [new Material(color, itemClass + "_" + n)],
            });
        }
    }

    /// <summary>
    /// Shapes are numbered from 1 and the array from 0, so style 1 goes to index 0; Fill undoes
    /// this with n - 1.
    /// </summary>
    private static Mesh[] Build(int count, Func<int, Mesh> shape)
    {
        var meshes = new Mesh[count];
        for (int i = 0; i < count; i++) meshes[i] = shape(i + 1);
        return meshes;
    }
}
