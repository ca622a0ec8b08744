using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Engine.Core;
using Brindle.Game.Appearance;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Realtime;

namespace Brindle.Game.Economy;

/// <summary>
/// The local player's clothes on the network and their check against the back-end. When connected it publishes
/// the body model ("pg") and the worn hair, mask, beard and backpack numbers ("hs", "ms", "bs", "bps"); in a room
/// it asks the back-end to sign the worn items it owns for that seat and publishes the proof ("op"), which other
/// clients check (<see cref="OutfitVerifier"/>). At every login it rewrites the owned flags of the wearables from
/// the inventory and takes off what is no longer owned. One per World, kept across scene loads; main thread only.
/// </summary>
public sealed class PlayerWardrobe : NetworkBehaviour
{
    public static PlayerWardrobe Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<PlayerWardrobe>() is { } existing) return existing;
        var go = new GameObject(world, "PlayerWardrobe");
        world.DontDestroyOnLoad(go);
        return go.AddComponent<PlayerWardrobe>();
    }

    public override void Awake()
    {
        World.Services.Set(this);
        OutfitVerifier.Of(World);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(World.Services.Get<PlayerWardrobe>(), this)) World.Services.Remove(this);
    }

    private ResourcesPlayerSkin Items => Wearables.Of(World);

    /// <summary>
    /// The back-end's inventory is the truth: every wearable's owned flag becomes whether the inventory holds it,
    /// and a worn item that is neither free nor owned is taken off.
    /// </summary>
    public void CorrectFromInventory(IEnumerable<InventoryItem>? inventory)
    {
        var owned = (inventory ?? []).Select(i => i.ItemId).ToHashSet(StringComparer.Ordinal);
        var prefs = World.LocalPreferences;
        int corrected = 0;
        foreach (var itemClass in ResourcesPlayerSkin.WearableClasses)
        {
            foreach (var entry in Items.ListOf(itemClass)!)
            {
                bool has = owned.Contains(entry.itemID);
                if (prefs.GetBool(entry.itemID) != has)
                {
                    prefs.SetBool(entry.itemID, has);
                    corrected++;
                }
            }
            foreach (var gender in new[] { GameConstants.Gender.Man, GameConstants.Gender.Woman })
            {
                string key = LocalWardrobe.WornKey(itemClass, gender);
                if (!prefs.HasKey(key)) continue;
                int n = prefs.GetInt(key);
                if (n == 0 || LocalWardrobe.CanWear(World, Items.Find(itemClass, n))) continue;
                prefs.SetInt(key, 0);
                corrected++;
            }
        }
        if (corrected > 0) World.Log.Info("Wardrobe corrected from the back-end: " + corrected + " entries");
        Publish();
    }

    /// <summary>Writes the worn outfit into the local player's properties (and a new proof when in a room).</summary>
    public void Publish()
    {
        if (!GameNetwork.Session.IsConnected || GameNetwork.LocalPlayer is not { } me) return;
        var outfit = LocalWardrobe.Current(World, Items);
        me.SetCustomProperties(new Dictionary<string, object?>
        {
            [GameConstants.PLAYER_GENDER] = (byte)outfit.Gender,
            [GameConstants.HAIR_SKIN] = outfit.Hair,
            [GameConstants.MASK_SKIN] = outfit.Mask,
            [GameConstants.BEARD_SKIN] = outfit.Beard,
            [GameConstants.BACKPACK_SKIN] = outfit.BackPack,
        });
        if (GameNetwork.InRoom) RequestProof(outfit);
    }

    public override void OnConnectedToMaster() => Publish();

    public override void OnJoinedRoom() => Publish();

    private void RequestProof(Outfit outfit)
    {
        if (GameNetwork.CurrentRoom is not { } room || GameNetwork.LocalPlayer is not { } me) return;
        var ids = new List<string>();
        foreach (var itemClass in ResourcesPlayerSkin.WearableClasses)
            if (Items.Find(itemClass, outfit.Of(itemClass)) is { isFree: false } entry) ids.Add(entry.itemID);
        if (ids.Count == 0 || World.Services.Get<BackendClient>() is not { } backend || !backend.IsLoggedIn()) return;
        string roomName = room.Name;
        int actor = me.ActorNumber;
        backend.GetOutfitProof(new OutfitProofRequest(roomName, actor, ids), r =>
        {
            if (GameNetwork.CurrentRoom?.Name != roomName || GameNetwork.LocalPlayer is not { } now || now.ActorNumber != actor) return;
            now.SetCustomProperty(GameConstants.OUTFIT_PROOF, r.Proof);
            World.Log.Info("Outfit proof published for " + r.ItemIds.Count + " of " + ids.Count + " items");
        }, e => World.Log.Warning("The back-end did not vouch for the outfit (" + e.Name + "): other players see it without bought items"));
    }

    /// <summary>What <paramref name="player"/>'s body shows on this client.</summary>
    public Outfit Shown(NetPlayer? player) => OutfitVerifier.Of(World).Shown(player, Items);
}
