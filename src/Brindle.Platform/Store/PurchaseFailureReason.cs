namespace Brindle.Platform.Store;

/// <summary>Why a purchase did not happen.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    UserCancelled,
    PaymentDeclined,

    /// <summary>The store could not be reached; nothing was charged.</summary>
    StoreUnreachable,
    Unknown,
}
