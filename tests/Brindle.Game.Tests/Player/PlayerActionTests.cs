/*
 * Checks what a player action does on the acting client and on the other clients: jumps, punches,
 * emotions, held items, damage, kill and pick-up volumes, and weapon strikes. Most tests start a
 * PlayerRig, act on one client's copy of a body inside that client's Enter scope, run the network
 * for a fraction of a second, and then read another client's copy of the same body. The run
 * between action and assertion is essential, because remote copies change through calls and
 * streamed state that need simulated time to arrive. Two damage tests skip the network and call
 * the Health receivers directly in a single world.
 */
using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Game.Match;
using Brindle.Game.Player;
using Brindle.Game.Tests.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Tests.Player;

public sealed class PlayerActionTests : IDisposable
{
    private readonly PlayerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static int Played(World w, string clip) => AudioSystem.Of(w).PlayCount(clip);

    /// <summary>
    /// With one client there is nobody to send to, so the effects must come from the local path:
    /// the clip count and the animator state are read on the acting world itself. The log check
    /// guards against a call that was sent and then dropped.
    /// </summary>
    [Fact]
    public void Alone_in_a_room_jump_and_emotion_play_locally_and_send_nothing()
    {
        _rig.Start(1);
        var w = _rig.Clients[0];
        var me = _rig.Copy(0, 0);
        using (w.Enter())
        {
            me.Jump();
            me.UseAction("Wave");
        }
        _rig.Net.Run(0.3f);
        Assert.Equal(1, Played(w, "Jump"));
        Assert.Equal("Wave", me.m_CharacterAnimator!.Animator!.GetNextOrCurrentName("Actions"));
        Assert.False(w.Log.Contains("dropped"));
    }

    /// <summary>
    /// Both cooldowns are timed from the first accepted press. The test drives simulated time, so
    /// the gaps below are exact parts of the scenario and not real waiting.
    /// </summary>
    [Fact]
    public void Punch_and_emotion_cooldowns_ignore_presses_inside_the_window()
    {
        _rig.Start(2);
        var a = _rig.Clients[0];
        var me = _rig.Copy(0, 0);
        using (a.Enter()) me.OnPunchButton();
        _rig.Net.Run(1f);
        using (a.Enter()) me.OnPunchButton();
        // The count is 2 because a press is logged even when the cooldown ignores it; the log
        // therefore proves that the second press arrived, not that it punched.
        Assert.Equal(2, a.Log.Count("OnPunchButton"));
        Assert.True(me.isPunch);
        // This is 2.1 s after the first press but 1.1 s after the second. The flag being down
        // shows that the ignored press did not extend the window by its full length.
        _rig.Net.Run(1.1f);
        Assert.False(me.isPunch);

        using (a.Enter()) me.UseAction("Wave");
        _rig.Net.Run(0.5f);
        // Dance comes 0.5 s after Wave and must be refused. The next Dance, 1.4 s after Wave, is
        // accepted, so the emotion window has to end between those two times.
        using (a.Enter()) me.UseAction("Dance");
        _rig.Net.Run(0.3f);
        Assert.Equal("Wave", _rig.Copy(1, 0).m_CharacterAnimator!.Animator!.GetNextOrCurrentName("Actions"));
        _rig.Net.Run(0.6f);
        using (a.Enter()) me.UseAction("Dance");
        _rig.Net.Run(0.5f);
        Assert.Equal("Dance", _rig.Copy(1, 0).m_CharacterAnimator!.Animator!.GetNextOrCurrentName("Actions"));
    }

    /// <summary>
    /// Item numbers travel as streamed state, so the other client needs running time before its
    /// copy shows the item.
    /// </summary>
    [Fact]
    public void Held_item_reaches_others_through_the_stream_and_unknown_numbers_change_nothing()
    {
        _rig.Start(2);
        var me = _rig.Copy(0, 0);
        using (_rig.Clients[0].Enter())
        {
            // An unknown number must leave the current value alone, here 0, and must not stop the
            // valid change to 2 that follows.
            me.ChangeItemInHand(9);
            Assert.Equal(0, me.currentWeapon);
            me.ChangeItemInHand(2);
        }
        _rig.Net.Run(0.3f);
        var copy = _rig.Copy(1, 0);
        Assert.Equal(2, copy.currentWeapon);
        Assert.Equal(2, copy.currentItem!.itemID);
        Assert.True(copy.weapon!.ActiveSelf);
        // Disabling the weapon on the owner leaves currentWeapon as streamed, so the remote copy
        // still holds item 2 and keeps its weapon object active.
        using (_rig.Clients[0].Enter()) me.DisableWeapon();
        _rig.Net.Run(0.3f);
        Assert.Equal(2, copy.currentWeapon);
        Assert.True(copy.weapon.ActiveSelf);
    }

    /// <summary>
    /// Physics authority lies with the owner: a remote copy is kinematic and its movement
    /// controller is off. A punch applied to that copy must therefore travel to the owning client
    /// to move anything.
    /// </summary>
    [Fact]
    public void A_remote_copy_is_kinematic_and_only_the_owners_copy_is_pushed()
    {
        _rig.Start(2);
        var copy = _rig.Copy(1, 0);
        Assert.True(copy.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(copy.m_PlayerMovementController!.Enabled);
        var owner = _rig.Copy(0, 0);
        var before = owner.Transform.Position;
        var remoteBefore = copy.Transform.Position;
        // The punch is applied on client 1, yet the assertion reads client 0's body, which proves
        // the push crossed the network.
        using (_rig.Clients[1].Enter()) copy.m_PlayerHealth!.ApplyPunch(Vector3.UnitZ);
        _rig.Net.Run(0.3f);
        Assert.True(owner.Transform.Position.Z > before.Z + 0.05f);
    }

    /// <summary>
    /// Health goes from 100 to 60 to 0. The first hit passes a hit point and the second does not,
    /// so both forms of ApplyDamage are exercised.
    /// </summary>
    [Fact]
    public void Damage_reaches_every_client_and_the_owner_eliminates_its_player()
    {
        _rig.Start(2);
        var a = _rig.Clients[0];
        var me = _rig.Copy(0, 0);
        using (a.Enter()) me.m_PlayerHealth!.ApplyDamage(40, new Vector3(0, 1, 0));
        _rig.Net.Run(0.2f);
        Assert.Equal(60f, _rig.Copy(1, 0).m_PlayerHealth!.currentHealth);
        using (a.Enter()) me.m_PlayerHealth!.ApplyDamage(60);
        _rig.Net.Run(0.2f);
        Assert.True(me.m_PlayerHealth.IsDied);
        Assert.False(me.GameObject.ActiveSelf);
        Assert.True(_rig.Copy(1, 0).m_PlayerHealth!.IsDied);
        using (a.Enter()) Assert.True(GameNetwork.LocalPlayer.GetPlayerDead());
        // The body is deactivated at once but destroyed later; about 5.4 s after the fatal hit it
        // must be gone.
        _rig.Net.Run(5.2f);
        Assert.True(me.IsDestroyed);
    }

    /// <summary>
    /// A hundred damage has no special killing power: it is subtracted like any other amount, so a
    /// body with 150 health is left with 50 and lives.
    /// </summary>
    [Theory]
    [InlineData(100f, 100, true)]
    [InlineData(150f, 100, false)]
    public void Hundred_damage_kills_only_at_a_hundred_health(float max, int damage, bool dies)
    {
        using var worlds = new TestWorlds();
        PlayerTemplates.Register(worlds.Templates);
        var w = worlds.Create();
        using (w.Enter())
        {
            var body = w.Instantiate(PlayerTemplates.PlayerNetworkTest, Vector3.Zero, Quaternion.Identity)!;
            var health = body.GetComponent<Health>()!;
            health.maxHealth = max;
            health.currentHealth = max;
            health.RPCApplyDamage(damage);
            Assert.Equal(dies, health.IsDied);
        }
    }

    /// <summary>
    /// Only the first call counts: 100 - 30 = 70. The -500 would heal and the NaN hit point would
    /// spoil vector maths, so each is refused whole and leaves one "ignored" log entry, two in
    /// total.
    /// </summary>
    [Fact]
    public void Negative_or_non_finite_damage_from_the_wire_is_refused()
    {
        using var worlds = new TestWorlds();
        PlayerTemplates.Register(worlds.Templates);
        var w = worlds.Create();
        using (w.Enter())
        {
            var health = w.Instantiate(PlayerTemplates.PlayerNetworkTest, Vector3.Zero, Quaternion.Identity)!.GetComponent<Health>()!;
            health.RPCApplyDamage(30);
            health.RPCApplyDamage(-500);
            health.RPCApplyDamageHit(10, new Vector3(float.NaN, 0, 0));
            Assert.Equal(70f, health.currentHealth);
            Assert.Equal(2, w.Log.Entries.Count(e => e.Text.Contains("ignored")));
        }
    }

    [Fact]
    public void Streamed_health_below_one_kills_the_copy()
    {
        _rig.Start(2);
        var me = _rig.Copy(0, 0);
        // Health is written straight into the field, with no damage call, so the remote death can
        // come only from the streamed value. At 0.5 the health is still above zero, which pins the
        // threshold at one.
        me.m_PlayerHealth!.currentHealth = 0.5f;
        _rig.Net.Run(0.3f);
        Assert.True(_rig.Copy(1, 0).m_PlayerHealth!.IsDied);
    }

    /// <summary>
    /// Each client judges its own player. The volume exists on client 1 alone, and the trigger is
    /// called by hand for client 0's body, then twice for client 1's body.
    /// </summary>
    [Fact]
    public void Kill_volume_damages_only_the_local_player_once_per_object()
    {
        _rig.Start(2);
        var b = _rig.Clients[1];
        GameObject border;
        using (b.Enter())
        {
            border = new GameObject(b, "Border");
            border.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1, 1, 1); c.IsTrigger = true; });
            border.AddComponent<DamageBorder>();
        }
        var volume = border.GetComponent<DamageBorder>()!;
        var remote = _rig.Copy(1, 0);
        var mine = _rig.Copy(1, 1);
        using (b.Enter())
        {
            volume.OnTriggerEnter(remote.GetComponent<CapsuleCollider>()!);
            volume.OnTriggerEnter(mine.GetComponent<CapsuleCollider>()!);
            volume.OnTriggerEnter(mine.GetComponent<CapsuleCollider>()!);
        }
        _rig.Net.Run(0.3f);
        // Results are read on client 0 to show that the death of body 1 was sent out and that body
        // 0 was spared on its own client.
        Assert.False(_rig.Copy(0, 0).m_PlayerHealth!.IsDied);
        Assert.True(_rig.Copy(0, 1).m_PlayerHealth!.IsDied);
        // Three entries leave two records: the remote body is remembered although unharmed, and
        // the repeated entry adds nothing.
        Assert.Equal(2, volume.collidersInside.Count);
    }

    /// <summary>
    /// The trigger fires for both bodies on client 1, but the remote copy must keep item 0, since
    /// its held item belongs to its owner.
    /// </summary>
    [Fact]
    public void Pick_up_volume_gives_item_two_only_to_the_local_player()
    {
        _rig.Start(2);
        var b = _rig.Clients[1];
        var take = new GameObject(b, "Take").AddComponent<TriggerWeaponTake>();
        var remote = _rig.Copy(1, 0);
        var mine = _rig.Copy(1, 1);
        using (b.Enter())
        {
            take.OnTriggerEnter(remote.GetComponent<CapsuleCollider>()!);
            take.OnTriggerEnter(mine.GetComponent<CapsuleCollider>()!);
        }
        Assert.Equal(0, remote.currentWeapon);
        Assert.Equal(2, mine.currentWeapon);
    }
}

public sealed class HitBoxTests : IDisposable
{
    private readonly PlayerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// StartAttack arms the hit box for one victim. Bodies 1 and 2 touch the knife in the same
    /// swing and only the first to touch dies.
    /// </summary>
    [Fact]
    public void A_weapon_strike_hits_one_body_per_swing()
    {
        _rig.Start(3);
        var a = _rig.Clients[0];
        var me = _rig.Copy(0, 0);
        var knife = me.hitBoxes[0];
        using (a.Enter())
        {
            me.StartAttack();
            knife.OnTriggerEnter(_rig.Copy(0, 1).GetComponent<CapsuleCollider>()!);
            knife.OnTriggerEnter(_rig.Copy(0, 2).GetComponent<CapsuleCollider>()!);
        }
        _rig.Net.Run(0.3f);
        // Each victim is checked on the client that owns it, where its death is decided.
        Assert.True(_rig.Copy(1, 1).m_PlayerHealth!.IsDied);
        Assert.False(_rig.Copy(2, 2).m_PlayerHealth!.IsDied);
        using (a.Enter())
        {
            // Ending and restarting the attack re-arms the knife, so the body spared by the first
            // swing can now be struck.
            me.EndAttack();
            me.StartAttack();
            knife.OnTriggerEnter(_rig.Copy(0, 2).GetComponent<CapsuleCollider>()!);
        }
        _rig.Net.Run(0.3f);
        Assert.True(_rig.Copy(2, 2).m_PlayerHealth!.IsDied);
    }
}
