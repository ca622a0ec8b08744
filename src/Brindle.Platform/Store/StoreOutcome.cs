namespace Brindle.Platform.Store;

/// <summary>What the store does with a purchase the player confirmed.</summary>
public enum StoreOutcome
{
    /// <summary>Paid: the purchase and its signed receipt go to the game.</summary>
    Complete,

    /// <summary>The payment waits for approval; the purchase arrives at a later start of the store.</summary>
    Pending,

    /// <summary>The store cannot be reached; nothing is charged.</summary>
    NetworkError,

    /// <summary>The payment method is declined; nothing is charged.</summary>
    Declined,
}
