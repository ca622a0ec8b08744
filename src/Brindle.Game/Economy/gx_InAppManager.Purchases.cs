using System.Text.Json;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Platform;
using Brindle.Platform.Store;

namespace Brindle.Game.Economy;

public sealed partial class gx_InAppManager
{
    /// <summary>The store screen's line for a purchase refused for good.</summary>
    public const string RefusedNotice = "The receipt was refused, so nothing was added.";

    /// <summary>The account can take a validation: logged in, and the catalogue (with the bundles to mirror) is loaded.</summary>
    private bool ReadyToValidate => (Backend?.IsLoggedIn() ?? false) && BackendDataBase.Of(World).inventoryLoad;

    /// <summary>
    /// A paid purchase from the store. It stays pending towards the store until the back-end has granted or refused it
    /// for good; while the account is not ready yet (not logged in, catalogue not loaded) it waits and is validated as soon as it is.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        State.Buying = false;
        if (State.Controller is null) return PurchaseProcessingResult.Pending;
        var product = args.PurchasedProduct;
        if (product is null)
        {
            World.Log.Warning("Attempted to process purchasewith unknown product. Ignoring");
            return PurchaseProcessingResult.Complete;
        }
        if (!product.HasReceipt)
        {
            World.Log.Warning("Attempted to process purchase with no receipt: ignoring");
            return PurchaseProcessingResult.Complete;
        }
        World.Log.Info("Processing transaction: " + product.TransactionId);
        if (!ReadyToValidate)
        {
            World.Log.Info("The purchase of " + product.Definition.Id + " waits until the account is loaded");
            if (!State.Held.Contains(product)) State.Held.Add(product);
            return PurchaseProcessingResult.Pending;
        }
        Validate(product);
        return PurchaseProcessingResult.Pending;
    }

    private void ValidateHeld()
    {
        var held = State.Held.ToList();
        State.Held.Clear();
        foreach (var product in held) Validate(product);
    }

    private void Validate(Product product)
    {
        string order = product.TransactionId ?? "";
        if (Backend is not { } backend || !State.InFlight.Add(order)) return;
        StorePurchase purchase;
        try
        {
            purchase = StorePurchase.FromJson(product.Receipt!);
        }
        catch (JsonException ex)
        {
            State.InFlight.Remove(order);
            Refuse(product, order, "its receipt cannot be read: " + ex.Message);
            return;
        }
        // The back-end grants whatever product the receipt names; a receipt of another product is not this purchase's.
        if (purchase.PayloadData?.JsonData?.productId is not { } receiptProduct
            || (receiptProduct != product.Definition.Id && receiptProduct != product.Definition.StoreSpecificId))
        {
            State.InFlight.Remove(order);
            Refuse(product, order, "its receipt is for product '" + purchase.PayloadData?.JsonData?.productId + "'");
            return;
        }
        StorePurchase = purchase;
        var payload = purchase.PayloadData!;
        int cents = (int)Math.Round(product.Metadata.LocalizedPrice * 100m);
        Say("Adding the " + product.Metadata.LocalizedTitle + " to your account…");
        backend.ValidatePlayReceipt(new ValidatePlayReceiptRequest(product.Metadata.IsoCurrencyCode, payload.json!, payload.signature!, cents), r =>
        {
            State.InFlight.Remove(order);
            World.Log.Info("Validation successful! : TransactionID  " + r.OrderId);
            World.Log.Info("Validation successful! : TransactionID  " + r.ProductId);
            Credit(r.ProductId);
            Finish(product);
            Say("You bought the " + product.Metadata.LocalizedTitle + ". Thank you!");
        }, e =>
        {
            State.InFlight.Remove(order);
            if (e.ErrorCode == BackendErrorCode.ReceiptAlreadyUsed)
            {
                World.Log.Info("Order " + order + " was granted before; nothing is added again");
                Finish(product);
                if (AccountInfo.Instance is { AccountId.Length: > 0 } account) account.GetAccountInfo(account.AccountId);
                Say("The " + product.Metadata.LocalizedTitle + " are in your account already.");
                return;
            }
            if (IsFinalRefusal(e))
            {
                Refuse(product, order, "the game server refused its receipt: " + e.GenerateErrorReport());
                return;
            }
            World.Log.Info("Validation failed: " + e.GenerateErrorReport());
            Say(AccountNotices.IsUnreachable(e)
                ? "Your payment went through, but the game server can't be reached. The " + product.Metadata.LocalizedTitle + " are added at the next start."
                : "Your payment went through, but the game server refused the receipt (" + e.Name + "). It is tried again at the next start.");
        });
    }

    private void Finish(Product product) => State.Controller?.ConfirmPendingPurchase(product);

    /// <summary>
    /// The back-end's answers that no retry can change: the receipt is forged or malformed, or names a product the
    /// catalogue does not sell. Everything else (unreachable, slow, busy, a server fault, a session to renew) may pass.
    /// </summary>
    public static bool IsFinalRefusal(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.ErrorCode is BackendErrorCode.ReceiptInvalid or BackendErrorCode.ProductNotFound;
    }

    /// <summary>
    /// A purchase that can never be granted: it is finished with the store so it no longer blocks buying the product
    /// again, nothing is credited, and the player is told with the order id to quote. The log names the order, never the receipt.
    /// </summary>
    private void Refuse(Product product, string order, string why)
    {
        World.Log.Error("Validation failed: order " + order + " of " + product.Definition.Id + " is refused for good (" + why
            + "); it is finished with the store and nothing is credited");
        Finish(product);
        string text = "The game server refused the receipt of your " + product.Metadata.LocalizedTitle + ", so nothing was added to your account. "
            + "If you were charged, contact support with order " + order + ".";
        // The screen's status line holds one short line; the dialog has room for the order id.
        Say(RefusedNotice);
        PlatformServices.Of(World)?.Store.ShowFailure(product, text);
    }

    /// <summary>Mirrors the bundle of the real-money catalogue item <paramref name="productId"/>: owned flags for its items, its currencies added to the balances.</summary>
    public void Credit(string productId)
    {
        if (BackendDataBase.Of(World).GetInAppItem(productId) is not { Bundle: { } bundle }) return;
        var info = AccountInfo.Info;
        foreach (var id in bundle.Items)
        {
            PlayManager2.Instance?.MessageWarning("BUY", 3f);
            World.Log.Info("Bundles : " + id);
            World.LocalPreferences.SetBool(id, true);
            if (info?.UserInventory is { } inventory && !inventory.Any(i => i.ItemId == id))
                inventory.Add(new InventoryItem("", id, null, BackendDataBase.MainCatalog, DateTimeOffset.UtcNow));
        }
        if (bundle.Currencies.Count > 0 && info?.UserVirtualCurrency is { } balances)
        {
            foreach (var code in new[] { GameConstants.GameMoney, GameConstants.CrystalMoney })
            {
                if (!bundle.Currencies.TryGetValue(code, out uint amount)) continue;
                World.Log.Info(code + " SUCCER");
                balances[code] = (int)Math.Min(int.MaxValue, (long)balances.GetValueOrDefault(code) + amount);
            }
        }
        gx_Shop.Instance?.SetVirtualCurrency();
        Menu.MainMenuUI.Instance?.SetAccountData();
    }

    /// <summary>The store's side kept for the whole run: the controller, the purchases waiting for the account and those being validated.</summary>
    private sealed class Session : IStoreListener
    {
        private readonly World _world;

        private Session(World world) => _world = world;

        public IStoreController? Controller { get; private set; }

        public bool Starting { get; set; }

        /// <summary>A purchase dialog was asked for and has not been answered.</summary>
        public bool Buying { get; set; }

        public List<Product> Held { get; } = new();

        public HashSet<string> InFlight { get; } = new(StringComparer.Ordinal);

        public static Session Of(World world) => world.Services.GetOrAdd(() => new Session(world));

        public void OnInitialized(IStoreController controller)
        {
            Starting = false;
            Controller = controller;
            Manager()?.OnInitialized(controller);
        }

        public void OnInitializeFailed(InitializationFailureReason reason)
        {
            Starting = false;
            if (Manager() is { } manager) manager.OnInitializeFailed(reason);
            else _world.Log.Info("OnInitializeFailed InitializationFailureReason:" + reason);
        }

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
        {
            if (Manager() is { } manager) return manager.ProcessPurchase(args);
            ArgumentNullException.ThrowIfNull(args);
            if (!Held.Contains(args.PurchasedProduct)) Held.Add(args.PurchasedProduct);
            return PurchaseProcessingResult.Pending;
        }

        public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason)
        {
            Buying = false;
            Manager()?.OnPurchaseFailed(product, failureReason);
        }

        public void OnPurchaseDeferred(Product product)
        {
            Buying = false;
            Manager()?.OnPurchaseDeferred(product);
        }

        private gx_InAppManager? Manager() => _world.Services.Get<gx_InAppManager>() is { IsDestroyed: false } m ? m : null;
    }
}
