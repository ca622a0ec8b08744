/*
 * Checks that the finish and respawn volumes act on the local player's body and ignore other
 * colliders. TwoBodies brings two clients into a level and hands back both bodies as client A sees
 * them. The tests then call the trigger methods directly, inside A's world, so the results do not
 * depend on physics contacts or on time passing between the calls.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Game.Match;
using Brindle.Game.Player;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Tests.Match;

public sealed class TriggerTests : IDisposable
{
    private const string Level2 = "Level_3_Figure_Parkour";
    private readonly MatchRig _rig = new(MatchRig.Short with { LevelCountIn = 30f });
    private World _a = null!;

    public void Dispose() => _rig.Dispose();

    /// <summary>Two clients in a level; returns client A's own body collider and the collider of B's body copy on A.</summary>
    private (Collider Mine, Collider Theirs) TwoBodies()
    {
        _rig.JoinRoom(2);
        // The room's level number is set and given 0.1 s to spread before both clients load the
        // matching scene.
        using (_rig.Clients[0].Enter()) GameNetwork.CurrentRoom.SetCurrentLevel(2);
        _rig.Net.Run(0.1f);
        _rig.LoadAll(Level2);
        // Both bodies must exist on A first, or the Single call below would throw.
        _rig.Net.RunUntil(() => _rig.Clients[0].FindObjectsOfType<PlayerSetup>().Length == 2, 3f);
        _a = _rig.Clients[0];
        var mine = MatchRig.In(_a, () => PlayerSetup.Instance)!;
        var theirs = _a.FindObjectsOfType<PlayerSetup>().Single(p => p != mine);
        return (mine.GetComponent<Collider>()!, theirs.GetComponent<Collider>()!);
    }

    [Fact]
    public void The_finish_volume_reacts_only_to_the_local_body_and_keeps_or_clears_the_win_by_its_kind()
    {
        var (mine, theirs) = TwoBodies();
        var won = _a.FindObjectOfType<OnTriggerWon>()!;
        var mode = (ModeBase)won.Mode_Base!;
        var stranger = new GameObject(_a, "Crate").AddComponent<BoxCollider>();
        // With a PlayerSetup of its own, the crate shows that carrying the component is not
        // enough; it has to be the local player's.
        stranger.GameObject.AddComponent<PlayerSetup>();
        using (_a.Enter())
        {
            won.OnTriggerEnter(theirs);
            won.OnTriggerEnter(stranger);
            Assert.False(mode.isWin);
            won.OnTriggerEnter(mine);
            Assert.True(mode.isWin);
            // In its initial mode the volume sets the win on entry, and leaving does not take it
            // back.
            won.OnTriggerExit(mine);
            Assert.True(mode.isWin);

            // In Update mode entry does nothing, staying sets the win and leaving clears it. The
            // other player's body can neither set nor clear it.
            won.typeMode = OnTriggerWon.TypeMode.Update;
            mode.isWin = false;
            won.OnTriggerEnter(mine);
            Assert.False(mode.isWin);
            won.OnTriggerStay(theirs);
            Assert.False(mode.isWin);
            won.OnTriggerStay(mine);
            Assert.True(mode.isWin);
            won.OnTriggerExit(theirs);
            Assert.True(mode.isWin);
            won.OnTriggerExit(mine);
            Assert.False(mode.isWin);
        }
    }

    [Fact]
    public void The_respawn_volume_moves_only_the_local_body_and_turns_it_by_the_points_local_rotation()
    {
        var (mine, theirs) = TwoBodies();
        var parent = new GameObject(_a, "Turned");
        // The 90-degree turn carries the point's local (0, 0, 4) to world (4, 0, 0), so a volume
        // that used the local position would fail.
        parent.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        var point = parent.CreateChild("Point");
        point.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
        point.Transform.LocalRotation = Rotations.Euler(0f, 30f, 0f);
        var volume = new GameObject(_a, "FallZone").AddComponent<TriggerRespawn>(t => t.respawnPos = point.Transform);
        var theirPosition = theirs.Transform.Position;
        using (_a.Enter())
        {
            volume.OnTriggerEnter(theirs);
            volume.OnTriggerEnter(mine);
        }
        Assert.Equal(theirPosition, theirs.Transform.Position);
        var root = mine.Transform;
        Assert.True(Vector3.Distance(point.Transform.Position, root.Position) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, 0f), root.Position) < 1e-3f);
        // The body takes the local 30 degrees, not the world 120; mixing them up would give a dot
        // product near 0.707. The absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(point.Transform.LocalRotation, root.Rotation)) > 0.9999f);
    }
}
