namespace Brindle.Platform.Store;

/// <summary>The game's answer to a purchase: done with it, or still working on it (the store keeps it and hands it over again at its next start).</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}
