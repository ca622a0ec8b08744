namespace Brindle.Platform.Store;

/// <summary>What the store tells the game, always on the main thread.</summary>
public interface IStoreListener
{
    /// <summary>The store is ready; <paramref name="controller"/> stays valid for the rest of the run.</summary>
    void OnInitialized(IStoreController controller);

    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>
    /// A purchase is paid (just now, or earlier and not yet finished). <see cref="PurchaseProcessingResult.Pending"/>
    /// keeps it with the store until <see cref="IStoreController.ConfirmPendingPurchase"/>; the store hands every
    /// unfinished purchase over again when it next starts.
    /// </summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args);

    void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason);

    /// <summary>The payment waits for approval; the purchase arrives through <see cref="ProcessPurchase"/> once it is approved.</summary>
    void OnPurchaseDeferred(Product product);
}
