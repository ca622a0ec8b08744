using Brindle.Game.Match;

namespace Brindle.Game.Appearance;

/// <summary>The data set of the wearable lists (player skins, hair, beards, masks, backpacks) with its editing operations.</summary>
public sealed class ResourcesPlayerSkin
{
    /// <summary>The editing parameter of <see cref="DeleteEmptyPlayer"/> and <see cref="DeleteByItemID"/>.</summary>
    public int DeletePlayer;

    public List<PlayerSkins> m_PlayerSkins = new();
    public List<PlayerSkins> m_HairSkins = new();
    public List<PlayerSkins> m_BeardSkins = new();
    public List<PlayerSkins> m_MaskSkins = new();
    public List<PlayerSkins> m_BackPackSkins = new();

    /// <summary>Numbers each player skin by its index.</summary>
    public void SetPlayerNumberID()
    {
        for (int i = 0; i < m_PlayerSkins.Count; i++) m_PlayerSkins[i].numberID = i;
    }

    /// <summary>Removes the player skin at index <see cref="DeletePlayer"/>; an index outside the list removes nothing.</summary>
    public void DeleteEmptyPlayer()
    {
        if (DeletePlayer >= 0 && DeletePlayer < m_PlayerSkins.Count) m_PlayerSkins.RemoveAt(DeletePlayer);
    }

    /// <summary>Removes the first player skin whose number is <see cref="DeletePlayer"/>.</summary>
    public void DeleteByItemID()
    {
        int i = m_PlayerSkins.FindIndex(s => s.numberID == DeletePlayer);
        if (i >= 0) m_PlayerSkins.RemoveAt(i);
    }

    /// <summary>The list of a catalogue class, or null for <see cref="GameConstants.CatalogItemClass.Main"/>.</summary>
    public List<PlayerSkins>? ListOf(GameConstants.CatalogItemClass itemClass) => itemClass switch
    {
        GameConstants.CatalogItemClass.Player => m_PlayerSkins,
        GameConstants.CatalogItemClass.HairSkin => m_HairSkins,
        GameConstants.CatalogItemClass.MaskSkin => m_MaskSkins,
        GameConstants.CatalogItemClass.BeardSkin => m_BeardSkins,
        GameConstants.CatalogItemClass.BackPackSkin => m_BackPackSkins,
        _ => null,
    };

    /// <summary>The entry numbered <paramref name="numberID"/> in the list of <paramref name="itemClass"/>, or null.</summary>
    public PlayerSkins? Find(GameConstants.CatalogItemClass itemClass, int numberID) => ListOf(itemClass)?.Find(s => s.numberID == numberID);

    /// <summary>The class and entry of a catalogue item id, or null.</summary>
    public (GameConstants.CatalogItemClass ItemClass, PlayerSkins Entry)? FindItem(string itemId)
    {
        foreach (var c in WearableClasses)
            if (ListOf(c)!.Find(s => s.itemID == itemId) is { } entry) return (c, entry);
        return null;
    }

    /// <summary>The classes worn as parts of a body, in dressing order.</summary>
    public static readonly IReadOnlyList<GameConstants.CatalogItemClass> WearableClasses =
    [
        GameConstants.CatalogItemClass.HairSkin, GameConstants.CatalogItemClass.MaskSkin,
        GameConstants.CatalogItemClass.BeardSkin, GameConstants.CatalogItemClass.BackPackSkin,
    ];
}
