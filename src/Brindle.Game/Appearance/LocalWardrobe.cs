using Brindle.Engine.Core;
using Brindle.Game.Match;

namespace Brindle.Game.Appearance;

/// <summary>
/// What this device says is owned and worn, from the local preferences store: an owned flag per item id, the
/// worn number per class under the class name ("W" + the class name for the woman), "PlayerSkin" and "Gender".
/// The owned flags are only a copy of the back-end's inventory, rewritten at every login; an item counts as
/// wearable when it is free or its flag is set.
/// </summary>
public static class LocalWardrobe
{
    public const string GenderKey = "Gender";
    public const string PlayerSkinKey = "PlayerSkin";

    /// <summary>The key of the worn number of <paramref name="itemClass"/> for a body model.</summary>
    public static string WornKey(GameConstants.CatalogItemClass itemClass, GameConstants.Gender gender) =>
        (gender == GameConstants.Gender.Woman ? "W" : "") + itemClass;

    /// <summary>The stored body model: 2 is the woman, anything else the man.</summary>
    public static GameConstants.Gender Gender(World world) =>
        world.LocalPreferences.GetInt(GenderKey) == 2 ? GameConstants.Gender.Woman : GameConstants.Gender.Man;

    /// <summary>True when the entry is free or owned.</summary>
    public static bool CanWear(World world, PlayerSkins? entry) => entry is not null && (entry.isFree || world.LocalPreferences.GetBool(entry.itemID));

    /// <summary>The starting number of a class before anything is stored: the model's starting hair, else none.</summary>
    public static int StartNumber(GameConstants.CatalogItemClass itemClass, GameConstants.Gender gender) =>
        itemClass != GameConstants.CatalogItemClass.HairSkin ? 0
        : gender == GameConstants.Gender.Woman ? Wearables.WomanStartHair : Wearables.ManStartHair;

    /// <summary>The stored worn number of a class for a body model (its starting number when nothing is stored).</summary>
    public static int StoredNumber(World world, GameConstants.CatalogItemClass itemClass, GameConstants.Gender gender)
    {
        string key = WornKey(itemClass, gender);
        return world.LocalPreferences.HasKey(key) ? world.LocalPreferences.GetInt(key) : StartNumber(itemClass, gender);
    }

    /// <summary>The number actually put on: the stored one when it may be worn, else 0.</summary>
    public static byte WornNumber(World world, ResourcesPlayerSkin wearables, GameConstants.CatalogItemClass itemClass, GameConstants.Gender gender)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(wearables);
        int n = StoredNumber(world, itemClass, gender);
        return n is > 0 and <= 255 && CanWear(world, wearables.Find(itemClass, n)) ? (byte)n : (byte)0;
    }

    /// <summary>The outfit this device would put on its player now.</summary>
    public static Outfit Current(World world, ResourcesPlayerSkin wearables)
    {
        var gender = Gender(world);
        int skin = world.LocalPreferences.HasKey(PlayerSkinKey) ? world.LocalPreferences.GetInt(PlayerSkinKey) : 1;
        return new Outfit((byte)Math.Clamp(skin, 0, 255), gender,
            WornNumber(world, wearables, GameConstants.CatalogItemClass.HairSkin, gender),
            WornNumber(world, wearables, GameConstants.CatalogItemClass.MaskSkin, gender),
            WornNumber(world, wearables, GameConstants.CatalogItemClass.BeardSkin, gender),
            WornNumber(world, wearables, GameConstants.CatalogItemClass.BackPackSkin, gender));
    }
}
