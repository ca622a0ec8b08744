namespace Brindle.Platform.Store;

/// <summary>One purchase the store keeps: its order, product, state and receipt text, and when it was made (Unix milliseconds).</summary>
public sealed record StoreTransaction(string OrderId, string ProductId, StoreTransactionState State, string Receipt, long Time);
