namespace Brindle.Platform.Store;

/// <summary>
/// One purchase as the store hands it over: the purchase JSON and the store's signature of it, the receipt text
/// the purchasing package gives the game (Store, TransactionID, Payload holding json and signature), and the same
/// purchase as Apple-style receipt data.
/// </summary>
public sealed record StoreReceipt(string OrderId, string ProductId, string PurchaseJson, string Signature, string ReceiptText, string AppleReceiptData);
