/*
 * Issues signed, expiring proofs of which requested items an account really owns, bound to one
 * room and actor number. The constructor settles the key pair once and publishes its public half
 * and key id through Key. SignAsync then checks the request, reads the inventory, keeps the owned
 * items and signs the claims under a lock. A verifier needs only the published key, not the
 * database.
 */
using System.Security.Cryptography;
using Brindle.Backend.Api;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Backend.Storage;

namespace Brindle.Backend.Services;

/// <summary>
/// Vouches for what a player wears: signs the worn items the caller owns for one room seat, so other game clients
/// can tell a bought item from one a tampered client merely claims. The signing key comes from the settings
/// (<see cref="BackendOptions.OutfitSigningKey"/>) or, without one, is made at start and lives with the process.
/// Thread-safe.
/// </summary>
internal sealed class OutfitService : IDisposable
{
    public const int MaxItems = 16;
    public const int MaxRoomNameLength = 128;
    public static readonly TimeSpan ProofLifetime = TimeSpan.FromHours(12);

    private readonly Database _db;
    private readonly ECDsa _key;
    /// <summary>
    /// Guards _key, which concurrent requests share: ECDsa instance members are not guaranteed to
    /// be thread-safe.
    /// </summary>
    private readonly object _gate = new();

    public OutfitService(Database db, BackendOptions options, ILogger<OutfitService> log)
    {
        _db = db;
        // This already creates a usable P-256 key pair. The import below replaces it; without a
        // setting it stays, and proofs signed before a restart no longer match the published key.
        _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (string.IsNullOrWhiteSpace(options.OutfitSigningKey))
        {
            log.LogInformation("No outfit signing key is set: a new one is made for this run");
        }
        else
        {
            try
            {
                _key.ImportPkcs8PrivateKey(Convert.FromBase64String(options.OutfitSigningKey.Trim()), out _);
            }
            catch (Exception ex) when (ex is FormatException or CryptographicException)
            {
                // A key that is set but unreadable stops construction. Falling back to the
                // generated key would hide the bad setting and change the key at each start.
                throw new InvalidOperationException($"The outfit signing key setting is not a base64 PKCS#8 ECDSA key: {ex.Message}");
            }
        }
        // Must come after the import, since both the published key and its id are derived from the
        // key in force.
        var publicKey = _key.ExportSubjectPublicKeyInfo();
        Key = new OutfitKeyResult(OutfitProof.KeyId(publicKey), Convert.ToBase64String(publicKey));
    }

    public OutfitKeyResult Key { get; }

    public async Task<OutfitProofResult> SignAsync(string accountId, OutfitProofRequest r, long now)
    {
        if (string.IsNullOrEmpty(r.RoomName) || r.RoomName.Length > MaxRoomNameLength)
            throw ApiException.Invalid("roomName", $"1 to {MaxRoomNameLength} characters");
        if (r.Actor < 1) throw ApiException.Invalid("actor", "must be 1 or more");
        // Counts ids as sent, before duplicates are removed, so 17 copies of one id are refused.
        if (r.ItemIds.Count > MaxItems) throw ApiException.Invalid("itemIds", $"at most {MaxItems} items");
        if (r.ItemIds.Any(id => string.IsNullOrEmpty(id) || id.Length > AccountService.MaxIdLength))
            throw ApiException.Invalid("itemIds", $"each 1 to {AccountService.MaxIdLength} characters");
        // Containers are left out, so owning an unopened container does not count as owning an
        // item with that id.
        var owned = await _db.ReadAsync(async c => (await AccountStore.GetInventoryAsync(c, null, accountId)).Where(i => i.IsContainer == 0).Select(i => i.ItemId).ToHashSet(StringComparer.Ordinal));
        // Ids the account does not own are dropped without an error, and the request's order is
        // kept: asking for a, b, a while owning only a signs just a. The reply lists the signed
        // items so the caller can see what was left out.
        var items = r.ItemIds.Distinct(StringComparer.Ordinal).Where(owned.Contains).ToList();
        // The proof stores this time in whole seconds, rounded down, so its expiry may lie up to
        // 999 ms before the one in the reply.
        var expires = DateTimeOffset.FromUnixTimeMilliseconds(now) + ProofLifetime;
        string proof;
        lock (_gate) proof = OutfitProof.Create(new OutfitClaims(accountId, r.RoomName, r.Actor, items, expires.ToUnixTimeSeconds()), _key, Key.KeyId);
        return new OutfitProofResult(proof, items, expires);
    }

    public void Dispose() => _key.Dispose();
}
