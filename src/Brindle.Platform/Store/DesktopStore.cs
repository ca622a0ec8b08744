using Brindle.Engine.Core;
using Brindle.Platform.Overlay;

namespace Brindle.Platform.Store;

/// <summary>
/// The in-app store of this desktop: it lists the game's products at localised prices, asks the player to confirm
/// each purchase in a dialog drawn over the game, signs a receipt for every paid purchase, and keeps every purchase
/// the game has not finished (<see cref="IStoreController.ConfirmPendingPurchase"/>) to hand it over again at its
/// next start or on a restore. Its answers take <see cref="StoreSettings.ResponseSeconds"/> of real time and end as
/// <see cref="StoreSettings.Outcome"/> says. Purchases are kept in "store/purchases.json" of the data folder.
/// Every callback reaches the listener on the main thread, never inside the call that caused it.
/// </summary>
public sealed partial class DesktopStore : IStoreController
{
    /// <summary>The store's name as the player reads it.</summary>
    public const string StoreName = "Brindle Store";

    private readonly World _world;
    private readonly StoreSettings _settings;
    private readonly StoreReceiptSigner _signer;
    private readonly IReadOnlyDictionary<string, StoreListing> _listing;
    private readonly IOverlayKit _kit;
    private readonly StoreLedger _ledger;
    private readonly Timeline _timeline;
    private readonly List<Product> _products = new();
    private IStoreListener? _listener;
    private bool _starting;

    /// <param name="world">The World the dialog is drawn in and the log written to.</param>
    /// <param name="settings">Region, answer time and outcome.</param>
    /// <param name="signer">Signs the receipts with this installation's store key.</param>
    /// <param name="listing">The store console's entry of each product id.</param>
    /// <param name="kit">Draws the dialog.</param>
    /// <param name="dataFolder">Where the purchase record is kept.</param>
    public DesktopStore(World world, StoreSettings settings, StoreReceiptSigner signer, IReadOnlyDictionary<string, StoreListing> listing, IOverlayKit kit, string dataFolder)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _signer = signer ?? throw new ArgumentNullException(nameof(signer));
        _listing = listing ?? throw new ArgumentNullException(nameof(listing));
        _kit = kit ?? throw new ArgumentNullException(nameof(kit));
        _ledger = new StoreLedger(Path.Combine(dataFolder, "store", "purchases.json"), text => world.Log.Error("Store: " + text));
        _timeline = new Timeline((text, ex) => world.Log.Error("Store: " + text, ex));
    }

    public bool IsInitialized { get; private set; }

    public IReadOnlyList<Product> Products => _products;

    /// <summary>Every purchase the store keeps, finished or not.</summary>
    public IReadOnlyList<StoreTransaction> Transactions => _ledger.Items;

    /// <summary>Told of every paid purchase (event name, fields), for the analytics sink.</summary>
    public Action<string, IReadOnlyDictionary<string, object?>>? Track { get; set; }

    public Product? WithId(string productId) => _products.Find(p => p.Definition.Id == productId || p.Definition.StoreSpecificId == productId);

    /// <summary>Starts the store with the game's products; the answer comes through <paramref name="listener"/>. A second call is refused.</summary>
    public void Initialize(IStoreListener listener, IEnumerable<ProductDefinition> products)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(products);
        if (IsInitialized || _starting)
        {
            _world.Log.Warning("Store: it is started already");
            return;
        }
        _listener = listener;
        _starting = true;
        var definitions = products.ToList();
        _timeline.After(_settings.ResponseSeconds, () => Start(listener, definitions));
    }

    private void Start(IStoreListener listener, List<ProductDefinition> definitions)
    {
        _starting = false;
        if (!_settings.Available)
        {
            _world.Log.Info("Store: purchasing is not available on this installation");
            listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            return;
        }
        foreach (var d in definitions)
        {
            if (_listing.TryGetValue(d.Id, out var entry))
            {
                var (price, text, currency) = StorePrices.Of(_settings.Region, entry.Tier);
                _products.Add(new Product(d, new ProductMetadata(text, price, currency, entry.Title, entry.Description), true));
            }
            else
            {
                _products.Add(new Product(d, new ProductMetadata("", 0m, StorePrices.Of(_settings.Region, 0).Currency, d.Id, ""), false));
            }
        }
        if (!_products.Any(p => p.AvailableToPurchase))
        {
            _products.Clear();
            listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
            return;
        }
        IsInitialized = true;
        _world.Log.Info($"Store: started with {_products.Count(p => p.AvailableToPurchase)} products, prices in {_products[0].Metadata.IsoCurrencyCode}");
        listener.OnInitialized(this);
        foreach (var deferred in _ledger.Items.Where(t => t.State == StoreTransactionState.Deferred).ToList())
        {
            _world.Log.Info("Store: the pending payment of order " + deferred.OrderId + " was approved");
            _ledger.Put(deferred with { State = StoreTransactionState.Purchased, Receipt = _signer.CreateReceipt(deferred.ProductId, deferred.OrderId).ReceiptText });
        }
        DeliverUnfinished();
    }

    public void InitiatePurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (!IsInitialized || _listener is not { } listener)
        {
            _world.Log.Warning("Store: a purchase was asked for before the store started");
            return;
        }
        PurchaseFailureReason? refusal = !product.AvailableToPurchase ? PurchaseFailureReason.ProductUnavailable
            : _dialog is not null || product.HasReceipt || _ledger.Items.Any(t => t.ProductId == product.Definition.Id && t.State != StoreTransactionState.Finished)
                ? PurchaseFailureReason.ExistingPurchasePending
                : null;
        if (refusal is { } reason)
        {
            _world.Log.Info($"Store: purchase of {product.Definition.Id} refused ({reason})");
            _timeline.After(0, () => listener.OnPurchaseFailed(product, reason));
            return;
        }
        OpenDialog(product);
    }

    public void ConfirmPendingPurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (product.TransactionId is not { } order) return;
        if (_ledger.Find(order) is { State: StoreTransactionState.Purchased } t)
        {
            _ledger.Put(t with { State = StoreTransactionState.Finished });
            _world.Log.Info("Store: order " + order + " finished");
        }
        product.Receipt = null;
        product.TransactionId = null;
        if (_ledger.Items.FirstOrDefault(x => x.ProductId == product.Definition.Id && x.State == StoreTransactionState.Purchased) is { } next)
            _timeline.After(0, () => Deliver(next));
    }

    public void RestoreTransactions(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!IsInitialized)
        {
            _timeline.After(0, () => done(false));
            return;
        }
        _timeline.After(_settings.ResponseSeconds, () =>
        {
            int count = _ledger.Items.Count(t => t.State == StoreTransactionState.Purchased);
            _world.Log.Info($"Store: restoring {count} unfinished purchases");
            DeliverUnfinished();
            done(true);
        });
    }

    /// <summary>Runs what is due; the platform calls it every frame with the World's real time.</summary>
    public void Tick(double realTime) => _timeline.Advance(realTime);

    private void DeliverUnfinished()
    {
        foreach (var t in _ledger.Items.Where(t => t.State == StoreTransactionState.Purchased).ToList()) Deliver(t);
    }

    private void Deliver(StoreTransaction transaction)
    {
        if (_listener is not { } listener || _ledger.Find(transaction.OrderId) is not { State: StoreTransactionState.Purchased }) return;
        if (WithId(transaction.ProductId) is not { } product)
        {
            _world.Log.Warning("Store: order " + transaction.OrderId + " is of a product the game does not register; it is kept");
            return;
        }
        // One unfinished purchase of a product at a time; the same one again (a restore) is handed over again.
        if (product.HasReceipt && product.TransactionId != transaction.OrderId) return;
        product.Receipt = transaction.Receipt;
        product.TransactionId = transaction.OrderId;
        _world.Log.Info("Store: handing over order " + transaction.OrderId + " of " + product.Definition.Id);
        if (listener.ProcessPurchase(new PurchaseEventArgs(product)) == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(product);
    }

    private void Paid(Product product)
    {
        var receipt = _signer.CreateReceipt(product.Definition.Id);
        _ledger.Put(new StoreTransaction(receipt.OrderId, product.Definition.Id, StoreTransactionState.Purchased, receipt.ReceiptText, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        _world.Log.Info("Store: paid order " + receipt.OrderId + " of " + product.Definition.Id);
        Track?.Invoke("store_purchase", new Dictionary<string, object?>
        {
            ["product"] = product.Definition.Id,
            ["price"] = product.Metadata.LocalizedPrice,
            ["currency"] = product.Metadata.IsoCurrencyCode,
        });
        Deliver(_ledger.Find(receipt.OrderId)!);
    }

    private void Deferred(Product product)
    {
        string order = "ORD.P" + Guid.NewGuid().ToString("N")[..18].ToUpperInvariant();
        _ledger.Put(new StoreTransaction(order, product.Definition.Id, StoreTransactionState.Deferred, "", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        _world.Log.Info("Store: order " + order + " of " + product.Definition.Id + " waits for its payment");
        _listener?.OnPurchaseDeferred(product);
    }
}
