/*
 * Follows a player's death from the owner's fatal hit to the destroyed body, and checks what
 * remote copies do with emotions, movement and punches. The tests use PlayerRig clients that share
 * one room and advance simulated time in steps, so several assertions describe points on one
 * timeline. State is written on the owner's copy and read on others, or the reverse, to show which
 * client decides. Tests that use the match registry must ask Start for it, because
 * BaseStaticManager.Instance is otherwise not created by the rig.
 */
using System.Numerics;
using Brindle.Engine.Character;
using Brindle.Engine.Core;
using Brindle.Game.Economy;
using Brindle.Game.Match;
using Brindle.Game.Player;
using Brindle.Game.Tests.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Tests.Player;

public sealed class PlayerDeathTests : IDisposable
{
    private readonly PlayerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Times after the fatal hit: at 0.2 s the body is hidden and the player eliminated, at 2.2 s
    /// the banner has shown, at 4.2 s the camera is spectating, and at 5.4 s the body is destroyed.
    /// </summary>
    [Fact]
    public void Owner_turns_a_death_into_an_elimination_and_spectates_from_the_second_other_player()
    {
        _rig.Start(3, registry: true, camera: true);
        var a = _rig.Clients[0];
        // The timer is disabled while it is being added, so it supplies level 2 without running
        // its own logic.
        using (a.Enter()) new GameObject(a, "Timer").AddComponent<TimeManager>(t => { t.Enabled = false; t.currentLVL = (MapLevel)2; });
        var me = _rig.Copy(0, 0);
        // The ID is kept now because the body will be destroyed before the last lookup, when Copy
        // could no longer read it.
        int id = me.networkView!.ViewID;
        using (a.Enter()) me.m_PlayerHealth!.ApplyDamage(100);
        _rig.Net.Run(0.2f);

        Assert.False(me.GameObject.ActiveSelf);
        Assert.True(_rig.Copy(1, 0).m_PlayerHealth!.IsDied);
        Assert.False(_rig.Copy(1, 0).GameObject.ActiveSelf);
        using (a.Enter())
        {
            Assert.True(BaseStaticManager.Instance!.isDead);
            Assert.True(GameNetwork.LocalPlayer.GetPlayerDead());
            // The level is logged once on the owner and not at all on client 1, so the elimination
            // runs on the owner alone.
            Assert.Equal(1, a.Log.Count("CurrentLevel :2"));
            // The dead player must also have left the registry, or spectating could still select
            // it.
            Assert.Null(BaseStaticManager.Instance.GetPlayerNetwrok(GameNetwork.LocalPlayer!.ActorNumber));
        }
        using (_rig.Clients[1].Enter()) Assert.False(BaseStaticManager.Instance!.isDead);
        Assert.False(_rig.Clients[1].Log.Contains("CurrentLevel :"));
        Assert.False(a.Log.Contains("Ads: AdMediationManager.ShowBannerBottom"));

        _rig.Net.Run(2f);
        Assert.True(a.Log.Contains("Ads: AdMediationManager.ShowBannerBottom"));
        Assert.False(_rig.Clients[1].Log.Contains("Ads: AdMediationManager.ShowBannerBottom"));

        _rig.Net.Run(2f);
        PlayerCameraController cam;
        using (a.Enter()) cam = PlayerCameraController.Instance!;
        // The index starts at zero among the remaining players, bodies 1 and 2, so index 1 means
        // body 2.
        Assert.Equal(1, cam.currentActorCamera);
        Assert.Same(_rig.Copy(0, 2).Transform, cam.target);
        Assert.True(a.Log.Contains("CHANGED ON TPS"));

        _rig.Net.Run(1.2f);
        Assert.True(me.IsDestroyed);
        // A little more time lets the removal reach client 1, whose view with the saved ID must
        // disappear.
        _rig.Net.Run(0.3f);
        Assert.Null(NetRig.Session(_rig.Clients[1]).GetView(id));
    }

    /// <summary>
    /// A client that joins after the death missed the damage call, so it must work out the death
    /// from the streamed health of zero.
    /// </summary>
    [Fact]
    public void Late_joiner_seeing_health_zero_plays_the_death()
    {
        _rig.Start(2);
        _rig.Copy(0, 0).m_PlayerHealth!.currentHealth = 0f;
        var late = _rig.Join();
        int id = _rig.Bodies[0].GetComponent<NetworkView>()!.ViewID;
        // The view has to exist on the late client before its health can arrive, hence the wait
        // before the short run.
        _rig.Net.RunUntil(() => NetRig.Session(late).GetView(id) is not null, 3f);
        _rig.Net.Run(0.3f);
        Assert.True(NetRig.Session(late).GetView(id)!.GetComponent<Health>()!.IsDied);
    }

    /// <summary>
    /// Covers both ends of an emotion: the sender refuses while its registry says dead, and a dead
    /// body refuses a call that still arrives.
    /// </summary>
    [Fact]
    public void A_dead_player_cannot_emote_and_a_dead_body_ignores_incoming_emotions()
    {
        _rig.Start(2, registry: true);
        var me = _rig.Copy(0, 0);
        using (_rig.Clients[0].Enter())
        {
            BaseStaticManager.Instance!.isDead = true;
            me.UseAction("Wave");
        }
        // The cooldown flag is still up, which shows that the refused emotion stopped before
        // starting the cooldown.
        Assert.True(me.isCanEmotion);

        var copy = _rig.Copy(1, 0);
        using (_rig.Clients[0].Enter()) me.m_PlayerHealth!.ApplyDamage(100);
        _rig.Net.Run(0.3f);
        // Calling the receiver directly bypasses the sender's check, so the body's own check is
        // what gets tested.
        using (_rig.Clients[1].Enter()) copy.UseActionRPC("Wave");
        Assert.NotEqual("Wave", copy.m_CharacterAnimator!.Animator!.GetNextOrCurrentName("Actions"));
    }

    /// <summary>
    /// The server's relay counter is compared before and after, while the local punch flag and
    /// animation prove that the actions did happen.
    /// </summary>
    [Fact]
    public void Alone_in_a_room_punch_jump_and_emotion_send_no_remote_call()
    {
        _rig.Start(1);
        var me = _rig.Copy(0, 0);
        long before = _rig.Relayed;
        using (_rig.Clients[0].Enter())
        {
            me.OnPunchButton();
            me.Jump();
            me.UseAction("Clap");
        }
        _rig.Net.Run(0.3f);
        Assert.Equal(before, _rig.Relayed);
        Assert.True(me.isPunch);
        Assert.Equal("Clap", me.m_CharacterAnimator!.Animator!.GetNextOrCurrentName("Actions"));
    }

    /// <summary>
    /// Scripted input: the test changes Move while the simulation runs, and the other controls stay
    /// released.
    /// </summary>
    private sealed class Forward : ICharacterInputSource
    {
        public Vector2 Move;
        public Vector2 ReadMovement() => Move;
        public bool ReadJump() => false;
        public bool ReadSprint() => false;
        public bool ReadCrouch() => false;
    }

    [Fact]
    public void Moving_ends_an_emotion_everywhere_with_one_remote_call()
    {
        _rig.Start(2);
        var me = _rig.Copy(0, 0);
        var input = new Forward();
        me.m_PlayerMovementController!.InputSource = input;
        using (_rig.Clients[0].Enter()) me.UseAction("Dance");
        _rig.Net.Run(0.5f);
        Assert.Equal("Dance", _rig.Copy(1, 0).m_CharacterAnimator!.Animator!.GetNextOrCurrentName("Actions"));
        // The baseline is taken after Dance has been relayed, so the expected increase of one
        // belongs to the reset alone. Walking lasts a full second, so a reset sent every frame
        // would fail.
        long before = _rig.Relayed;
        input.Move = new Vector2(0f, 1f);
        _rig.Net.Run(1f);
        Assert.Equal(before + 1, _rig.Relayed);
        Assert.True(me.m_CharacterAnimator!.isResetEmotion);
        Assert.True(_rig.Copy(1, 0).m_CharacterAnimator!.isResetEmotion);
        Assert.Equal("Empty", _rig.Copy(1, 0).m_CharacterAnimator!.Animator!.GetNextOrCurrentName("Actions"));
    }
}

public sealed class RemoteCopyTests : IDisposable
{
    private readonly PlayerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Scripted input like Forward, but with a crouch control that can be held.
    /// </summary>
    private sealed class Walk : ICharacterInputSource
    {
        public Vector2 Move;
        public bool Crouch;
        public Vector2 ReadMovement() => Move;
        public bool ReadJump() => false;
        public bool ReadSprint() => false;
        public bool ReadCrouch() => Crouch;
    }

    /// <summary>
    /// The owner walks for 1.5 s. The copy may trail by less than 0.6, and its Z above 2 rules out
    /// the case where both simply stood still.
    /// </summary>
    [Fact]
    public void A_remote_copy_follows_the_owner_and_animates_only_from_the_stream()
    {
        _rig.Start(2);
        var me = _rig.Copy(0, 0);
        var copy = _rig.Copy(1, 0);
        var input = new Walk { Move = new Vector2(0f, 1f) };
        me.m_PlayerMovementController!.InputSource = input;
        _rig.Net.Run(1.5f);
        Assert.True(Vector3.Distance(me.Transform.Position, copy.Transform.Position) < 0.6f);
        Assert.True(copy.Transform.Position.Z > 2f);
        var remote = copy.m_CharacterAnimator!.Animator!;
        Assert.True(remote.GetFloat("Vertical") > 1f);
        // The copy's own character animator is off, so the Vertical value above must have come
        // from the stream.
        Assert.False(copy.m_CharacterAnimator.Enabled);

        input.Move = Vector2.Zero;
        input.Crouch = true;
        _rig.Net.Run(0.5f);
        Assert.True(me.m_CharacterAnimator!.Animator!.GetBool("Crouch"));
        // Crouch is not carried over to the copy: the owner's flag is set while the remote one
        // stays false. The Vertical value does follow the owner back towards zero.
        Assert.False(remote.GetBool("Crouch"));
        Assert.True(remote.GetFloat("Vertical") < 0.5f);
    }
}

public sealed class PunchThroughPhysicsTests : IDisposable
{
    private readonly PlayerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Runs the whole punch chain with real collisions: button, animation, hit box contact on the
    /// striker's client, then the push on the victim's client.
    /// </summary>
    [Fact]
    public void A_punch_thrown_at_a_body_in_front_pushes_that_player_on_its_own_client()
    {
        _rig.Start(2);
        var striker = _rig.Copy(0, 0);
        var victimOwn = _rig.Copy(1, 1);
        // Stand the victim just in front of the striker (both face +Z).
        var rb = victimOwn.GetComponent<Brindle.Engine.Physics.Rigidbody>()!;
        // The victim is moved on its own client because its copies follow the owner. The half
        // second lets client 0's copy arrive in front of the striker, where the hit is detected.
        rb.Position = striker.Transform.Position + new Vector3(0f, 0f, 0.75f);
        _rig.Net.Run(0.5f);
        var before = victimOwn.Transform.Position;
        Assert.True(_rig.Copy(0, 1).GetComponent<Brindle.Engine.Physics.CapsuleCollider>()!.Enabled);

        using (_rig.Clients[0].Enter()) striker.OnPunchButton();
        // The punch needs time for the animation to open the hit box and for the push to travel
        // and move the body.
        _rig.Net.Run(1.2f);
        Assert.True(_rig.Clients[0].Log.Contains("HitBoxDamage + "));
        Assert.True(victimOwn.Transform.Position.Z > before.Z + 0.2f);
        // A punch pushes without killing.
        Assert.False(victimOwn.m_PlayerHealth!.IsDied);
    }
}
