using System.Globalization;
using Brindle.Backend.Client;
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Platform;
using Brindle.Platform.Store;

namespace Brindle.Game.Economy;

/// <summary>
/// The in-app purchases: starts the store once per run, fills the store buttons' prices, buys a product when its
/// button is pressed, and has every paid purchase validated by the back-end, which grants the product's catalogue
/// item once per order id; the game then mirrors the item's bundle in the account view and the owned flags. A
/// purchase is finished towards the store only once the back-end has granted it (now, or before: an order granted
/// already credits nothing again). One whose validation failed is never credited: while the failure may pass (the
/// back-end unreachable, slow or at fault) it stays with the store, which hands it over again at the next start or on a
/// restore; one refused for good (a forged or unreadable receipt, a receipt of another product, a product the catalogue
/// does not sell) is finished with the store and the player is told in its failure dialog. One per menu scene (<see cref="Instance"/>, the latest
/// made); the store, its controller and the purchases waiting for the account live for the whole run. Main thread only.
/// </summary>
public sealed partial class gx_InAppManager : Behaviour
{
    public const string pell_askin_15 = "pell_askin_15";
    public const string pell_hair_11_5 = "pell_hair_11_5";
    public const string pell_uh_jacket_b = "pell_uh_jacket_b";

    public GameConstants.CatalogItemClass m_CurrentCatalogVersion;

    /// <summary>The last parsed receipt.</summary>
    public StorePurchase? StorePurchase;

    public InAppProduct[] gx_INAppProducts = [];
    public bool isPriceUpdated;

    /// <summary>The store screen's last word to the player.</summary>
    public Text? text_Status;

    /// <summary>Shown while a purchase is on its way.</summary>
    public GameObject? PurchaseLoading;

    public static gx_InAppManager? Instance => World.CurrentOrNull?.Services.Get<gx_InAppManager>();

    private Session State => Session.Of(World);

    private BackendClient? Backend => World.Services.Get<BackendClient>();

    public override void Awake() => World.Services.Set(this);

    public override void OnDestroy()
    {
        if (ReferenceEquals(World.Services.Get<gx_InAppManager>(), this)) World.Services.Remove(this);
    }

    public override void Start()
    {
        if (State.Controller is null && !State.Starting) InitializePurchasingBackend();
    }

    public override void Update()
    {
        if (State.Controller is not null && !isPriceUpdated) UpdatePrice();
        if (State.Held.Count > 0 && ReadyToValidate) ValidateHeld();
        PurchaseLoading?.SetActive(State.InFlight.Count > 0 || State.Buying);
    }

    /// <summary>Starts the store with the products of <see cref="InAppProducts.Table"/>, unless this installation has none.</summary>
    public void InitializePurchasingBackend()
    {
        if (PlatformServices.Of(World)?.Store is not { } store)
        {
            World.Log.Info("The in-app store is not available on this installation");
            return;
        }
        State.Starting = true;
        store.Initialize(State, InAppProducts.Definitions());
    }

    public bool IsInitialized() => State.Controller is not null;

    /// <summary>The store is ready: the prices go into the buttons.</summary>
    public void OnInitialized(IStoreController controller)
    {
        isPriceUpdated = true;
        UpdatePrice();
    }

    public void OnInitializeFailed(InitializationFailureReason error) => World.Log.Info("OnInitializeFailed InitializationFailureReason:" + error);

    /// <summary>Every button of <see cref="gx_INAppProducts"/> shows its product's localised price.</summary>
    public void UpdatePrice()
    {
        isPriceUpdated = true;
        if (State.Controller is not { } controller) return;
        foreach (var product in controller.Products)
        {
            foreach (var button in gx_INAppProducts)
                if (button.productID == product.Definition.Id && button.text_Price is { } label) label.Value = product.Metadata.LocalizedPriceString;
        }
    }

    /// <summary>A store button: buys <paramref name="productId"/> (logged in to the back-end only).</summary>
    public void BuyProductID(string productId, GameConstants.CatalogItemClass catalogItem)
    {
        m_CurrentCatalogVersion = catalogItem;
        if (Backend is not { } backend || !backend.IsLoggedIn())
        {
            Say("You are offline, so the store can't sell anything now. Restart the game when you are online.");
            return;
        }
        if (State.Controller is not { } controller)
        {
            World.Log.Info("BuyProductID FAIL. Not initialized.");
            Say("The store is not ready yet. Try again in a moment.");
            return;
        }
        try
        {
            if (controller.WithId(productId) is { AvailableToPurchase: true } product)
            {
                World.Log.Info(string.Format(CultureInfo.InvariantCulture, "Purchasing product asychronously: '{0}'", product.Definition.Id));
                State.Buying = true;
                controller.InitiatePurchase(product);
            }
            else
            {
                World.Log.Info("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
                Say("This product is not sold in your store.");
            }
        }
        catch (InvalidOperationException ex)
        {
            State.Buying = false;
            World.Log.Info("BuyProductID: FAIL. Exception during purchase. " + ex);
        }
    }

    /// <summary>The store's restore: every purchase it still holds is handed over again.</summary>
    public void RestorePurchases()
    {
        if (State.Controller is not { } controller)
        {
            World.Log.Info("RestorePurchases FAIL. Not initialized.");
            Say("The store is not ready yet. Try again in a moment.");
            return;
        }
        World.Log.Info("RestorePurchases started ...");
        Say("Asking the store for your purchases…");
        controller.RestoreTransactions(result =>
        {
            World.Log.Info("RestorePurchases continuing: " + result + ". If no further messages, no purchases available to restore.");
            if (State.InFlight.Count == 0 && State.Held.Count == 0) Say(result ? "Every purchase of yours is in your account." : "The store can't be reached. Try again later.");
        });
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason)
    {
        ArgumentNullException.ThrowIfNull(product);
        State.Buying = false;
        World.Log.Info(string.Format(CultureInfo.InvariantCulture, "OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product.Definition.StoreSpecificId, failureReason));
        Say(failureReason switch
        {
            PurchaseFailureReason.UserCancelled => "Purchase cancelled: nothing was charged.",
            PurchaseFailureReason.StoreUnreachable => "The store can't be reached, so nothing was bought. Check your connection and try again.",
            PurchaseFailureReason.PaymentDeclined => "The payment was declined, so nothing was bought.",
            PurchaseFailureReason.ExistingPurchasePending => "An earlier purchase of this is still on its way. Restart the game or press Restore to finish it.",
            _ => "The purchase did not go through (" + failureReason + "). Nothing was charged.",
        });
    }

    /// <summary>The payment waits for approval.</summary>
    public void OnPurchaseDeferred(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        State.Buying = false;
        World.Log.Info("Purchase of " + product.Definition.Id + " is pending");
        Say("Your payment is waiting for approval. The " + product.Metadata.LocalizedTitle + " arrive once it is approved.");
    }

    public void LogProductDefinitions()
    {
        foreach (var p in State.Controller?.Products ?? [])
        {
            World.Log.Info(string.Format(CultureInfo.InvariantCulture, "id: {0}\nstore-specific id: {1}\ntype: {2}\nenabled: {3}\n",
                p.Definition.Id, p.Definition.StoreSpecificId, p.Definition.Type, p.AvailableToPurchase ? "enabled" : "disabled"));
        }
    }

    public void UpdateSales() => World.Log.Info("UpdateSales");

    internal void Say(string text)
    {
        World.Log.Info("Store screen: " + text);
        if (text_Status is not null) text_Status.Value = text;
    }
}
