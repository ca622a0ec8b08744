/*
 * Copies a shop item's values into one list row when Init is called; nothing stays bound, so a
 * later price change shows only after another Init.
 */
using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Game.Economy;

/// <summary>One entry of the player-skin list: icon, name, currency icon, price and the free mark.</summary>
public sealed class gx_ItemBuyUI : Behaviour
{
    public int index;
    public Image? img_Icon;
    public Text? txt_NameItem;
    public Image? img_Valute;
    public Text? txt_Price;
    public GameObject? img_Free;

    public void Init(gx_ItemBuy itemBuy, Sprite? spriteValute)
    {
        ArgumentNullException.ThrowIfNull(itemBuy);
        // An item without a sprite leaves the row's previous picture standing.
        if (img_Icon is not null && itemBuy.icon?.Sprite is { } sprite) img_Icon.Sprite = sprite;
        if (txt_NameItem is not null) txt_NameItem.Value = itemBuy.descriptionItem;
        if (img_Valute is not null)
        {
            img_Valute.Sprite = spriteValute;
            // Set both ways, so a refilled row regains the icon a free item hid.
            img_Valute.GameObject.SetActive(spriteValute is not null && !itemBuy.isFree);
        }
        // The free flag wins over the number: Price 30 reads "Free" when isFree is set, otherwise
        // "30".
        if (txt_Price is not null) txt_Price.Value = itemBuy.isFree ? "Free" : itemBuy.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        img_Free?.SetActive(itemBuy.isFree);
    }
}
