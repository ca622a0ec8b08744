using Brindle.Engine.Core;
using Brindle.Game.Appearance;
using Brindle.Game.Match;

namespace Brindle.Game.Economy;

/// <summary>
/// One wearable catalogue of the shop: the items of one class for one body model, the item on show
/// (<see cref="itemIndex"/>) and the number worn (<see cref="takeCurrentItem"/>). Showing an item puts it on the
/// menu character of that body model to try.
/// </summary>
public sealed class gx_CatalogItems : Behaviour
{
    public gx_Shop? m_Shop;
    public GameConstants.CatalogItemClass itemClass = GameConstants.CatalogItemClass.HairSkin;
    public GameConstants.Gender gender = GameConstants.Gender.Man;
    public List<gx_ItemBuy> m_Items = new();
    public int itemIndex;
    public int takeCurrentItem;

    /// <summary>The item on show, or null for an empty catalogue.</summary>
    public gx_ItemBuy? CurrentItem => m_Items.Count == 0 ? null : m_Items[Math.Clamp(itemIndex, 0, m_Items.Count - 1)];

    public bool IsCurrentItemTaked() => takeCurrentItem == itemIndex;

    /// <summary>The key the worn number of this catalogue is stored under.</summary>
    public string Key => LocalWardrobe.WornKey(itemClass, gender);

    /// <summary>The arrows: shows the item <paramref name="step"/> places on, wrapping round at both ends.</summary>
    public void ChangeItem(int step)
    {
        if (m_Items.Count == 0) return;
        itemIndex = ((itemIndex + step) % m_Items.Count + m_Items.Count) % m_Items.Count;
        ShowCurrent();
    }

    /// <summary>Shows the item at <paramref name="index"/> (a click on its tile).</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= m_Items.Count) return;
        itemIndex = index;
        ShowCurrent();
    }

    private void ShowCurrent()
    {
        if (m_Shop is null)
        {
            World.Log.Error("M_SHOP == null");
            return;
        }
        m_Shop.SetPrice(this);
    }

    /// <summary>Takes the class off: stores 0 as worn and redresses the character of this body model.</summary>
    public void ResetAndAcceptSkin()
    {
        itemIndex = 0;
        World.LocalPreferences.SetInt(Key, 0);
        takeCurrentItem = 0;
        if (m_Shop is not null && LocalWardrobe.Gender(World) == gender) m_Shop.Redress(gender);
    }

    /// <summary>
    /// Reads the worn number at start; when nothing is stored yet, the starting one (hair 2 for the man, 3 for the
    /// woman, none for the other classes) is stored.
    /// </summary>
    public void SetOnStartCurrentTakedItem(List<gx_ItemBuy>? items)
    {
        _ = items;
        if (World.LocalPreferences.HasKey(Key))
        {
            takeCurrentItem = World.LocalPreferences.GetInt(Key);
            return;
        }
        takeCurrentItem = LocalWardrobe.StartNumber(itemClass, gender);
        World.LocalPreferences.SetInt(Key, takeCurrentItem);
    }
}
