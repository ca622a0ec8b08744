/*
 * Plays the player test scene through a virtual keyboard and mouse, so that key bindings,
 * movement, animation events, hit boxes and the camera are tested together. The constructor loads
 * the scene, waits for the local player and lets it settle; each test then starts from a fresh
 * world. Hold and Tap turn key presses into simulated time, while longer checks step by hand to
 * catch states that last a few frames. Steps go through the NetRig, which advances the network
 * along with the world.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Physics;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;

namespace Brindle.Game.Tests.Player;

/// <summary>The player test scene headless, played from the keyboard and mouse like the window.</summary>
public sealed class PlayerTestSceneTests : IDisposable
{
    private readonly NetRig _rig = new();
    private readonly World _w;
    private readonly Keyboard _keys;
    private readonly Mouse _mouse;
    private readonly PlayerSetup _me;

    public PlayerTestSceneTests()
    {
        // Registration has to come before the load, which finds the scene by name.
        GameScenes.RegisterAll(_rig.Scenes, _rig.Templates);
        _w = _rig.AddWorld();
        _keys = _w.Input.AddDevice<Keyboard>();
        _mouse = _w.Input.AddDevice<Mouse>();
        _w.LoadSceneImmediate(PlayerTestScene.SceneName);
        // The player appears some time after the load because the scene first has to enter a room.
        // The instance is read inside the world's scope.
        _rig.RunUntil(() => { using (_w.Enter()) return PlayerSetup.Instance is not null; });
        _rig.Run(1f);
        using (_w.Enter()) _me = PlayerSetup.Instance!;
        // Asserting here makes every test fail early if the scene did not reach a room.
        Assert.True(NetRig.Session(_w).InRoom);
    }

    public void Dispose() => _rig.Dispose();

    private void Step() => _rig.Step();

    private void Hold(Key key, float seconds)
    {
        _keys.Press(key);
        _rig.Run(seconds);
        _keys.Release(key);
        // One more step lets the game see the release before the test goes on.
        Step();
    }

    /// <summary>
    /// Holds the key for a sixtieth of a second, long enough for one frame to see the press.
    /// </summary>
    private void Tap(Key key) => Hold(key, 1f / 60f);

    private Vector3 Position => _me.Transform.Position;

    [Fact]
    public void The_body_walks_runs_jumps_and_crouches()
    {
        var m = _me.m_PlayerMovementController!;
        var start = Position;
        Hold(Key.W, 1f);
        float walked = Vector3.Distance(start, Position);
        Assert.InRange(walked, 2f, 6f);

        // Shift stays down for the whole second of walking, and the distance must exceed the plain
        // walk by a fifth; after walking 4, for example, it has to pass 4.8.
        _keys.Press(Key.LeftShift);
        var before = Position;
        Hold(Key.W, 1f);
        _keys.Release(Key.LeftShift);
        Assert.True(Vector3.Distance(before, Position) > walked * 1.2f);

        _rig.Run(1f);
        float ground = Position.Y;
        _keys.Press(Key.Space);
        float top = ground;
        // The highest point is tracked on each step, since the body may already be falling when
        // the loop ends.
        for (int i = 0; i < 40; i++) { Step(); top = MathF.Max(top, Position.Y); }
        _keys.Release(Key.Space);
        Assert.True(top > ground + 0.8f);

        // Leaves time to land before the crouch is tested.
        _rig.Run(1.5f);
        _keys.Press(Key.C);
        _rig.Run(0.2f);
        Assert.True(m.IsCrouched());
        Assert.True(_me.m_CharacterAnimator!.Animator!.GetBool("Crouch"));
        _keys.Release(Key.C);
    }

    [Fact]
    public void Punch_runs_its_animation_events_and_the_emotion_keys_play_emotions()
    {
        var fist = _me.punchHitBox!.hitBoxCollider!;
        Tap(Key.F);
        bool opened = false;
        // The animation opens the fist's collider for part of the swing, so it is sampled every
        // step and any single open frame counts.
        for (int i = 0; i < 40; i++) { Step(); opened |= fist.Enabled; }
        Assert.True(opened);
        _rig.Run(0.5f);
        Assert.False(fist.Enabled);

        _rig.Run(1.5f);
        Tap(Key.Z);
        _rig.Run(0.3f);
        Assert.Equal("Wave", _me.m_CharacterAnimator!.Animator!.GetNextOrCurrentName("Actions"));
    }

    [Fact]
    public void Snowballs_fly_along_the_camera_and_the_knife_attack_opens_its_hit_box()
    {
        Tap(Key.Digit3);
        Assert.Equal(PlayerTemplates.SnowballItem, _me.currentWeapon);
        _mouse.LeftButton.SetPressed(true);
        Brindle.Engine.Physics.Rigidbody? ball = null;
        // Stops as soon as a ball exists, so its velocity is read near the launch, before gravity
        // bends the path much. Ninety steps is the limit.
        for (int i = 0; i < 90 && ball is null; i++)
        {
            Step();
            ball = _w.Find(PlayerTemplates.Snowball)?.GetComponent<Brindle.Engine.Physics.Rigidbody>();
        }
        _mouse.LeftButton.SetPressed(false);
        Step();
        Assert.NotNull(ball);
        Vector3 camForward;
        using (_w.Enter()) camForward = Brindle.Engine.Rendering.Camera.Main!.Transform.Forward;
        // A dot product of unit vectors above 0.9 allows about 25 degrees between flight and view.
        Assert.True(Vector3.Dot(Vector3.Normalize(ball!.Velocity), camForward) > 0.9f);

        _rig.Run(1f);
        Tap(Key.Digit2);
        var knife = _me.hitBoxes[0].hitBoxCollider!;
        _mouse.LeftButton.SetPressed(true);
        bool opened = false;
        // The button stays down through the loop, and the knife's collider is sampled each step
        // because it opens only during the swing.
        for (int i = 0; i < 60; i++) { Step(); opened |= knife.Enabled; }
        _mouse.LeftButton.SetPressed(false);
        Assert.True(opened);
    }

    [Fact]
    public void The_ladder_climbs_when_looking_up_and_the_view_key_switches_to_first_person()
    {
        var m = _me.m_PlayerMovementController!;
        var body = _me.GetComponent<Brindle.Engine.Physics.Rigidbody>()!;
        // Puts the body straight into the ladder's volume; the short run lets physics report the
        // contact, which switches the mode to Custom.
        body.Position = new Vector3(-8f, 0.05f, -3.2f);
        _rig.Run(0.2f);
        Assert.Equal(Brindle.Engine.Character.MovementMode.Custom, m.MovementMode);
        PlayerCameraController cam;
        using (_w.Enter()) cam = PlayerCameraController.Instance!;
        // Positive Y input tilts the view upwards. Climbing follows the view, so W then raises the
        // body by more than 0.5 within 0.4 s.
        for (int i = 0; i < 30; i++) using (_w.Enter()) cam.UpdateWithInput(1f / 60f, 0f, new Vector3(0f, 40f, 0f));
        float before = Position.Y;
        Hold(Key.W, 0.4f);
        Assert.True(Position.Y > before + 0.5f);

        // The key toggles: the first tap enters first person and the second leaves it.
        Tap(Key.V);
        Assert.True(m.isFPS);
        Tap(Key.V);
        Assert.False(m.isFPS);
    }
}
