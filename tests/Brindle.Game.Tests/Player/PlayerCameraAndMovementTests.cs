/*
 * Tests the player camera, look input, ladders and delayed skin model in a single world with no
 * network session. Camera, look and single-ladder tests take their world, body and camera from
 * Offline, which has already let the simulation settle; the other two spawn bodies themselves
 * because they need two players or must act before the body wakes. Input is fed through override
 * fields or direct calls, so no devices are needed. Each test must enter the returned world again,
 * as Offline leaves its scope on return.
 */
using System.Numerics;
using Brindle.Engine.CameraRig;
using Brindle.Engine.Character;
using Brindle.Engine.Core;
using Brindle.Engine.Rendering;
using Brindle.Engine.Physics;
using Brindle.Game.Player;

namespace Brindle.Game.Tests.Player;

public sealed class PlayerCameraAndMovementTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    /// <summary>
    /// Builds a floor, a tagged main camera, a camera rig and one body, in that order, so the
    /// camera objects already exist when the body wakes.
    /// </summary>
    private (World W, PlayerSetup Body, PlayerCameraController Cam) Offline()
    {
        PlayerTemplates.Register(_worlds.Templates);
        var w = _worlds.Create();
        using (w.Enter())
        {
            PlayerRig.Floor(w);
            new GameObject(w, "Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var rig = new GameObject(w, "Rig");
            rig.AddComponent<VirtualCamera>();
            var cam = rig.AddComponent<PlayerCameraController>();
            var body = w.Instantiate(PlayerTemplates.PlayerNetworkTest, new Vector3(0, 0.05f, 0), Quaternion.Identity)!;
            // Half a second lets the body drop from 0.05 onto the floor and start up. The view
            // mode is then set explicitly so that tests don't depend on its default.
            w.RunFor(0.5f);
            body.GetComponent<PlayerMovementController>()!.SetViewMode(false);
            return (w, body.GetComponent<PlayerSetup>()!, cam);
        }
    }

    /// <summary>
    /// Thirty steps of huge input push the pitch far beyond its range in both directions. The raw
    /// pitch is clamped to exactly -89, while currentRotation is smoothed separately and so needs
    /// its own range check.
    /// </summary>
    [Fact]
    public void Pitch_stays_within_limits_after_smoothing()
    {
        var (w, _, cam) = Offline();
        using (w.Enter())
        {
            // A positive Y input lowers the pitch, which is why the first loop ends at -89 and not
            // at 89.
            for (int i = 0; i < 30; i++) cam.UpdateWithInput(1f / 60f, 0f, new Vector3(0f, 500f, 0f));
            Assert.InRange(cam.currentRotation.X, -89f, 89f);
            Assert.Equal(-89f, cam.pitch);
            for (int i = 0; i < 30; i++) cam.UpdateWithInput(1f / 60f, 0f, new Vector3(0f, -500f, 0f));
            Assert.InRange(cam.currentRotation.X, -89f, 89f);
        }
    }

    /// <summary>
    /// The two sources are not added together. Mouse input of 1 turns the yaw by 2 while the
    /// controller's -5 is ignored; once the mouse reads zero, the controller turns it by -10,
    /// giving 2 - 10 = -8.
    /// </summary>
    [Fact]
    public void Mouse_look_wins_over_the_controller()
    {
        var (w, body, cam) = Offline();
        var m = body.m_PlayerMovementController!;
        using (w.Enter())
        {
            m.MouseLookOverride = new Vector2(1f, 0f);
            m.ControllerLookOverride = new Vector2(-5f, 0f);
            m.HandleCameraInput();
            Assert.Equal(2f, cam.yaw);
            m.MouseLookOverride = Vector2.Zero;
            m.HandleCameraInput();
            Assert.Equal(-8f, cam.yaw);
        }
    }

    /// <summary>
    /// Entering a ladder switches a permitted player to Custom, the climbing mode, and leaves
    /// others Walking. Leaving must end in Walking and clear the ladder's player in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, MovementMode.Custom)]
    [InlineData(false, MovementMode.Walking)]
    public void Ladders_switch_to_climbing_only_when_allowed(bool canUse, MovementMode expected)
    {
        var (w, body, _) = Offline();
        var m = body.m_PlayerMovementController!;
        m.CanUseLadder = canUse;
        using (w.Enter())
        {
            var ladder = new GameObject(w, "Ladder").AddComponent<c_Ladder>();
            ladder.OnTriggerEnter(body.GetComponent<CapsuleCollider>()!);
            Assert.Equal(expected, m.MovementMode);
            ladder.OnTriggerExit(body.GetComponent<CapsuleCollider>()!);
            Assert.Equal(MovementMode.Walking, m.MovementMode);
            Assert.Null(ladder.player);
        }
    }

    /// <summary>
    /// A ladder holds a single player reference. When b enters after a, the reference becomes b, so
    /// a's exit matches nobody: a stays in Custom and b stays remembered until b's own exit.
    /// </summary>
    [Fact]
    public void A_ladder_remembers_the_last_to_enter_and_the_first_leaving_keeps_climbing()
    {
        PlayerTemplates.Register(_worlds.Templates);
        var w = _worlds.Create();
        using (w.Enter())
        {
            var a = w.Instantiate(PlayerTemplates.PlayerNetworkTest, Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayerMovementController>()!;
            var b = w.Instantiate(PlayerTemplates.PlayerNetworkTest, new Vector3(2, 0, 0), Quaternion.Identity)!.GetComponent<PlayerMovementController>()!;
            var ladder = new GameObject(w, "Ladder").AddComponent<c_Ladder>();
            ladder.OnTriggerEnter(a.GetComponent<CapsuleCollider>()!);
            ladder.OnTriggerEnter(b.GetComponent<CapsuleCollider>()!);
            ladder.OnTriggerExit(a.GetComponent<CapsuleCollider>()!);
            Assert.Equal(MovementMode.Custom, a.MovementMode);
            Assert.Same(b, ladder.player);
            ladder.OnTriggerExit(b.GetComponent<CapsuleCollider>()!);
            Assert.Equal(MovementMode.Walking, b.MovementMode);
        }
    }

    /// <summary>
    /// The model is built on a delay, so the test looks just before and just after a quarter
    /// second. Skin 5 is known; 0 and 99 must produce neither a model nor an animator sync.
    /// </summary>
    [Theory]
    [InlineData((byte)5, true)]
    [InlineData((byte)0, false)]
    [InlineData((byte)99, false)]
    public void A_known_skin_builds_its_model_after_a_quarter_second_and_an_unknown_one_none(byte skin, bool built)
    {
        PlayerTemplates.Register(_worlds.Templates);
        var w = _worlds.Create();
        using (w.Enter())
        {
            PlayerRig.Floor(w);
            // The skin has to be set before the components wake, since the value is picked up
            // during start-up.
            var body = w.Instantiate(PlayerTemplates.PlayerNetworkTest, Vector3.Zero, Quaternion.Identity,
                beforeWake: go => go.GetComponent<Brindle.Game.Appearance.PlayerCustomization>()!.skinWithoutService = skin)!;
            var setup = body.GetComponent<PlayerSetup>()!;
            var custom = body.GetComponent<Brindle.Game.Appearance.PlayerCustomization>()!;
            w.RunFor(0.2f);
            Assert.Null(custom.Model);
            Assert.Null(setup.m_AnimatorSync);
            // Total time is now 0.3 s, past the delay.
            w.RunFor(0.1f);
            Assert.Equal(built, custom.Model is not null);
            Assert.Equal(built, setup.m_AnimatorSync is not null);
            // Without a model there are no hands or hit boxes to inspect, so unknown skins stop
            // here.
            if (!built) return;
            Assert.Equal(skin, custom.Model!.GetComponent<Brindle.Game.Appearance.SkinData>()!.numberSkinID);
            // Building the model also wires it to the body: the punch hit box points back to this
            // setup, and the weapon hangs from the model's right hand.
            Assert.Same(setup, setup.punchHitBox!.playerSetup);
            Assert.Equal(setup.weapon!.Transform.Parent, custom.Model.GetComponent<Brindle.Game.Appearance.SkinData>()!.rightHand);
        }
    }
}
