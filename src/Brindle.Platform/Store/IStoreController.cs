namespace Brindle.Platform.Store;

/// <summary>The started store: its products and the purchase operations. Main thread only.</summary>
public interface IStoreController
{
    IReadOnlyList<Product> Products { get; }

    /// <summary>The product with this id, or null.</summary>
    Product? WithId(string productId);

    /// <summary>Asks the player to confirm buying <paramref name="product"/> (the purchase dialog); the answer comes through the listener.</summary>
    void InitiatePurchase(Product product);

    /// <summary>The game is done with the purchase on hand of <paramref name="product"/>: the store forgets it.</summary>
    void ConfirmPendingPurchase(Product product);

    /// <summary>Hands every unfinished purchase over again; <paramref name="done"/> gets whether the store could be asked.</summary>
    void RestoreTransactions(Action<bool> done);
}
