namespace Brindle.Backend.Client.Models;

/// <summary>Validates an Apple-style store receipt.</summary>
public sealed record ValidateAppleReceiptRequest(string ReceiptData, string? CurrencyCode = null, int? PurchasePrice = null);
