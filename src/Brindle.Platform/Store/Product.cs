namespace Brindle.Platform.Store;

/// <summary>
/// A product as the store knows it after start-up: its definition, metadata, whether it can be bought, and the
/// receipt and transaction of the purchase being handed to the game (null otherwise). Main thread only.
/// </summary>
public sealed class Product(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase)
{
    public ProductDefinition Definition { get; } = definition;

    public ProductMetadata Metadata { get; } = metadata;

    public bool AvailableToPurchase { get; } = availableToPurchase;

    /// <summary>The receipt text of the purchase on hand (Store, TransactionID, Payload), or null.</summary>
    public string? Receipt { get; internal set; }

    public string? TransactionId { get; internal set; }

    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);
}
