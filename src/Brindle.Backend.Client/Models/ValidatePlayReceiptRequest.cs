namespace Brindle.Backend.Client.Models;

/// <summary>Validates a Play-style store purchase: the purchase JSON and the store's signature of it.</summary>
public sealed record ValidatePlayReceiptRequest(string? CurrencyCode, string ReceiptJson, string Signature, int? PurchasePrice = null);
