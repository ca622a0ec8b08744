namespace Brindle.Backend.Client.Models;

/// <summary>The purchase's grant and the balance of the currency paid with.</summary>
public sealed record PurchaseItemResult(GrantedContents Granted, CurrencyResult Paid);
