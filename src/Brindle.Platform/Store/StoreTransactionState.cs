namespace Brindle.Platform.Store;

/// <summary>Where a purchase stands with the store.</summary>
public enum StoreTransactionState
{
    /// <summary>The payment waits for approval.</summary>
    Deferred,

    /// <summary>Paid, and not yet finished by the game: handed over again at every start of the store.</summary>
    Purchased,

    /// <summary>The game confirmed it.</summary>
    Finished,
}
