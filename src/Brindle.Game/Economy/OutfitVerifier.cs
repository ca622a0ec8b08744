using System.Security.Cryptography;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Engine.Core;
using Brindle.Game.Appearance;
using Brindle.Game.Match;
using Brindle.Realtime;

namespace Brindle.Game.Economy;

/// <summary>
/// Decides what a body shows, the same on every client. The skin number and the body model are free choices and
/// are taken as published. A hair, mask, beard or backpack number is shown only when it is 0, free, or covered by
/// the wearer's outfit proof ("op"): the back-end's signature over the items it owns, bound to the wearer's room
/// and actor number and not yet expired. The room server lets a client write only its own properties, so a proof
/// copied from another player names the wrong seat and is refused; an unsigned or forged claim shows nothing.
/// The signing key is fetched from the back-end once per key id, after login. One per World; main thread only.
/// </summary>
public sealed class OutfitVerifier : Behaviour
{
    private readonly Dictionary<string, ECDsa> _keys = new(StringComparer.Ordinal);
    private readonly HashSet<string> _wanted = new(StringComparer.Ordinal);
    private readonly Dictionary<string, OutfitClaims?> _checked = new(StringComparer.Ordinal);
    private bool _asking;

    /// <summary>Raised when a new signing key arrived, so bodies dressed before can be dressed again.</summary>
    public event Action? KeysChanged;

    public static OutfitVerifier Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<OutfitVerifier>() is { } existing) return existing;
        var go = new GameObject(world, "OutfitVerifier");
        world.DontDestroyOnLoad(go);
        return go.AddComponent<OutfitVerifier>();
    }

    public override void Awake() => World.Services.Set(this);

    public override void OnDestroy()
    {
        if (ReferenceEquals(World.Services.Get<OutfitVerifier>(), this)) World.Services.Remove(this);
        foreach (var key in _keys.Values) key.Dispose();
        _keys.Clear();
    }

    /// <summary>Trusts a key given directly (tests, tools).</summary>
    public void AddKey(OutfitKeyResult key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_keys.ContainsKey(key.KeyId)) return;
        try
        {
            var ec = ECDsa.Create();
            ec.ImportSubjectPublicKeyInfo(Convert.FromBase64String(key.PublicKey), out _);
            if (OutfitProof.KeyId(ec.ExportSubjectPublicKeyInfo()) != key.KeyId)
            {
                World.Log.Error("The back-end's outfit key does not match its id " + key.KeyId + "; proofs signed with it are not trusted");
                ec.Dispose();
                return;
            }
            _keys[key.KeyId] = ec;
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            World.Log.Error("The back-end's outfit key could not be read: " + ex.Message);
            return;
        }
        _checked.Clear();
        World.Log.Info("Outfit key " + key.KeyId + " trusted");
        KeysChanged?.Invoke();
    }

    public override void Update()
    {
        if (_asking || _wanted.Count == 0 || World.Services.Get<BackendClient>() is not { } backend || !backend.IsLoggedIn()) return;
        _asking = true;
        _wanted.Clear();
        backend.GetOutfitKey(k =>
        {
            _asking = false;
            AddKey(k);
        }, e =>
        {
            _asking = false;
            World.Log.Warning("The outfit key could not be fetched: " + e.Message);
        });
    }

    /// <summary>What <paramref name="owner"/>'s body shows, clamped as the class summary says.</summary>
    public Outfit Shown(NetPlayer? owner, ResourcesPlayerSkin wearables)
    {
        ArgumentNullException.ThrowIfNull(wearables);
        if (owner is null) return default;
        var props = owner.CustomProperties;
        byte Get(string key) => props.GetValueOrDefault(key) is byte b ? b : (byte)0;
        var gender = Get(GameConstants.PLAYER_GENDER) == 2 ? GameConstants.Gender.Woman : GameConstants.Gender.Man;
        var claims = Claims(owner, props.GetValueOrDefault(GameConstants.OUTFIT_PROOF) as string);
        byte Part(GameConstants.CatalogItemClass itemClass, string key)
        {
            byte n = Get(key);
            if (n == 0) return 0;
            var entry = wearables.Find(itemClass, n);
            if (entry is null) return n;
            return entry.isFree || (claims?.Items.Contains(entry.itemID) ?? false) ? n : (byte)0;
        }
        return new Outfit(Get(GameConstants.PLAYER_SKIN), gender,
            Part(GameConstants.CatalogItemClass.HairSkin, GameConstants.HAIR_SKIN),
            Part(GameConstants.CatalogItemClass.MaskSkin, GameConstants.MASK_SKIN),
            Part(GameConstants.CatalogItemClass.BeardSkin, GameConstants.BEARD_SKIN),
            Part(GameConstants.CatalogItemClass.BackPackSkin, GameConstants.BACKPACK_SKIN));
    }

    /// <summary>The claims of a proof that holds for this seat now, or null.</summary>
    private OutfitClaims? Claims(NetPlayer owner, string? proof)
    {
        if (string.IsNullOrEmpty(proof) || Match.Network.GameNetwork.CurrentRoom is not { } room) return null;
        if (!_checked.TryGetValue(proof, out var claims))
        {
            var keyId = OutfitProof.KeyIdOf(proof);
            if (keyId is null || !_keys.TryGetValue(keyId, out var key))
            {
                if (keyId is not null) _wanted.Add(keyId);
                return null;
            }
            claims = OutfitProof.Verify(proof, key);
            if (claims is null) World.Log.Warning($"The outfit proof of {owner} is not signed by the back-end; its items are not shown");
            _checked[proof] = claims;
        }
        if (claims is null || claims.Room != room.Name || claims.Actor != owner.ActorNumber) return null;
        return claims.Expires > DateTimeOffset.UtcNow.ToUnixTimeSeconds() ? claims : null;
    }
}
