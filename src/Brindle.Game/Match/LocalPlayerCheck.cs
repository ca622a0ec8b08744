using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Game.Player;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Match;

/// <summary>Whether a collider belongs to the body this client owns.</summary>
public static class LocalPlayerCheck
{
    public const string PlayerTag = "Player";

    /// <summary>
    /// True when the root of the collider's hierarchy is tagged "Player", carries the player root and this
    /// client owns that root's network view.
    /// </summary>
    public static bool IsLocalPlayer(Collider? other, out GameObject root)
    {
        root = null!;
        if (other is null || other.IsDestroyed) return false;
        var t = other.Transform;
        while (t.Parent is not null) t = t.Parent;
        root = t.GameObject;
        if (!root.CompareTag(PlayerTag) || root.GetComponent<PlayerSetup>() is null) return false;
        return root.GetComponent<NetworkView>() is { } view && view.IsMine;
    }
}
