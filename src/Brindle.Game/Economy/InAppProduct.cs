using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Util;

namespace Brindle.Game.Economy;

/// <summary>A store button: its product, the catalogue it belongs to, and the label its localised price goes into.</summary>
public sealed class InAppProduct : Behaviour
{
    public Text? text_Price;
    public string productID = "";
    public GameConstants.CatalogItemClass CatalogVersionItem = GameConstants.CatalogItemClass.Main;

    /// <summary>Hidden on iPhone.</summary>
    public bool closePanel;

    /// <summary>The device family the button is shown on.</summary>
    public DevicePlatform platform = DevicePlatform.Android;

    public override void Start()
    {
        if (platform == DevicePlatform.IPhone && closePanel) GameObject.SetActive(false);
    }

    /// <summary>The button: buys its product.</summary>
    public void OnBuyProduct() => gx_InAppManager.Instance?.BuyProductID(productID, CatalogVersionItem);
}
