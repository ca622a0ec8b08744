namespace Brindle.Backend.Client.Models;

/// <summary>A validated receipt: its product, order id and what it granted.</summary>
public sealed record ReceiptResult(string ProductId, string OrderId, GrantedContents Granted);
