namespace Brindle.Platform.Store;

/// <summary>A purchase handed to the game: the product, with its receipt and transaction id set.</summary>
public sealed class PurchaseEventArgs(Product purchasedProduct) : EventArgs
{
    public Product PurchasedProduct { get; } = purchasedProduct;
}
