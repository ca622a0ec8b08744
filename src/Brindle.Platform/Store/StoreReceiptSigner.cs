/*
 * Builds the JSON of one purchase, signs it once and wraps the same JSON and signature in two
 * envelopes, the receipt text and the Apple-style data. DesktopStore passes no order id for a new
 * payment, but passes the recorded one when a deferred payment is approved, so the ledger entry
 * keeps its key.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brindle.Platform.Signing;

namespace Brindle.Platform.Store;

/// <summary>The in-app store's signing side: makes and signs the receipt of each purchase. Thread-safe.</summary>
public sealed class StoreReceiptSigner(SigningKeyPair key, string packageName = "com.brindle.game", TimeProvider? time = null)
{
    private readonly TimeProvider _time = time ?? TimeProvider.System;

    /// <summary>A completed purchase of <paramref name="productId"/>; a fresh order id unless one is given.</summary>
    public StoreReceipt CreateReceipt(string productId, string? orderId = null, int purchaseState = 0)
    {
        // Ten random bytes give 20 hex digits, so a fresh id has 24 characters.
        orderId ??= "ORD." + Convert.ToHexString(RandomNumberGenerator.GetBytes(10));
        var purchase = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["orderId"] = orderId,
            ["packageName"] = packageName,
            ["productId"] = productId,
            ["purchaseTime"] = _time.GetUtcNow().ToUnixTimeMilliseconds(),
            ["purchaseState"] = purchaseState,
            ["purchaseToken"] = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(),
        });
        // The signature covers these exact UTF-8 bytes. The purchase therefore travels as a string
        // inside the envelopes, since serialising it again could change the bytes.
        var signature = key.Sign(Encoding.UTF8.GetBytes(purchase));
        var payload = JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = purchase, ["signature"] = signature });
        var receipt = JsonSerializer.Serialize(new Dictionary<string, string> { ["Store"] = "PlayStore", ["TransactionID"] = orderId, ["Payload"] = payload });
        var apple = Convert.ToBase64String(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, string> { ["Purchase"] = purchase, ["Signature"] = signature })));
        return new StoreReceipt(orderId, productId, purchase, signature, receipt, apple);
    }
}
