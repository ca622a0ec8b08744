/*
 * Fills a World with a physics test course and a playable character when the scene is built. Build
 * creates the static blocks first, then the moving platforms, trigger volumes and crates, and last
 * the camera and player, because those hold references to objects made before them. After that the
 * nested behaviours do the work on engine callbacks: PingPongMover in the fixed step, TriggerLamp
 * on trigger events, OrbitLook after the frame's updates. One ThirdPersonInputActions instance is
 * shared by the character, OrbitLook and SandboxPlayer, and SandboxPlayer disposes of it.
 */
using System.Numerics;
using Brindle.Engine.CameraRig;
using Brindle.Engine.Character;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Game.Level;
using Brindle.Game.Player;

namespace Brindle.Game.Scenes;

/// <summary>
/// The physics sandbox ("PhysicsSandbox"): a fenced floor with ramps, steps, a turning platform, a
/// sliding platform, a launch pad, loose crates and a volume that lights up (its child "Glow" is shown)
/// while anything is inside, and a third-person character walked with the player's input map (WASD,
/// Space to jump, Shift to sprint, mouse to look).
/// </summary>
public static class PhysicsSandboxScene
{
    public const string SceneName = "PhysicsSandbox";

    /// <summary>
    /// Passes Build as a delegate; it keeps its results in the World it is given and no static
    /// state, so it can run again for another world.
    /// </summary>
    public static void Register(SceneRegistry registry) => registry.Register(SceneName, Build);

    private static readonly Color Concrete = new(0.62f, 0.64f, 0.66f);
    private static readonly Color Fence = new(0.45f, 0.40f, 0.36f);
    private static readonly Color Ramp = new(0.85f, 0.55f, 0.25f);
    private static readonly Color Stairs = new(0.55f, 0.70f, 0.85f);
    private static readonly Color Turning = new(0.30f, 0.75f, 0.45f);
    private static readonly Color Sliding = new(0.65f, 0.45f, 0.85f);

    private static void Build(World world)
    {
        LevelKit.Lighting(world, new LevelLook { Sky = new Color(0.55f, 0.72f, 0.92f), Fog = false, SunAngles = new Vector3(50f, -30f, 0f) });

        // The floor is 1 thick and centred at -0.5, which puts its top at y = 0; the heights below
        // are measured from there.
        LevelKit.Block(world, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Concrete);
        // Fence centres lie at 20.5, so their inner faces meet the floor's edge at 20; the 42
        // length closes the corners.
        LevelKit.Block(world, "FenceNorth", new Vector3(0, 1, 20.5f), new Vector3(42, 2, 1), Fence);
        LevelKit.Block(world, "FenceSouth", new Vector3(0, 1, -20.5f), new Vector3(42, 2, 1), Fence);
        LevelKit.Block(world, "FenceEast", new Vector3(20.5f, 1, 0), new Vector3(1, 2, 42), Fence);
        LevelKit.Block(world, "FenceWest", new Vector3(-20.5f, 1, 0), new Vector3(1, 2, 42), Fence);

        // Tilting an 8 long slab by 15 degrees lowers one end by 4 * sin 15, about 1.04, so a
        // centre at 0.9 brings that end's top almost level with the floor and leaves no lip to
        // climb. Change angle, length and height together.
        LevelKit.Block(world, "GentleRamp", new Vector3(-9, 0.9f, -6), new Vector3(4, 0.3f, 8), Ramp, Rotations.Euler(-15, 0, 0));
        LevelKit.Block(world, "SteepRamp", new Vector3(-14, 1.6f, -6), new Vector3(4, 0.3f, 8), Ramp, Rotations.Euler(-35, 0, 0));
        for (int i = 0; i < 6; i++)
        {
            // Each step is a full-height block resting on the floor: the centre is at h / 2, and
            // the tops climb by 0.15, from 0.15 for i = 0 to 0.9 for i = 5.
            float h = 0.15f * (i + 1);
            LevelKit.Block(world, $"Step{i + 1}", new Vector3(9, h * 0.5f, -8 + i * 0.5f), new Vector3(3, h, 0.5f), Stairs);
        }
        // The landing's top is also at 0.9 (0.45 + 0.9 / 2), level with the sixth step.
        LevelKit.Block(world, "StepTop", new Vector3(9, 0.45f, -4.75f), new Vector3(3, 0.9f, 2f), Stairs);

        var turntable = LevelKit.Block(world, "TurningPlatform", new Vector3(0, 0.15f, 7), new Vector3(5, 0.3f, 5), Turning);
        turntable.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        turntable.AddComponent<WNDRotator>(r => r.rotationSpeed = new Vector3(0, 1.2f, 0));

        var slider = LevelKit.Block(world, "SlidingPlatform", new Vector3(-8, 0.15f, 10), new Vector3(3, 0.3f, 3), Sliding);
        // The body has to be there when PingPongMover's Awake looks for it, since that lookup
        // happens once and the mover stays still without one.
        slider.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        // Travels from x = -8 to x = -2 and back; 6 units at speed 2 take 3 seconds each way.
        slider.AddComponent<PingPongMover>(m => { m.Offset = new Vector3(6, 0, 0); m.Speed = 2f; });

        var pad = new GameObject(world, "LaunchPad");
        pad.Transform.SetPositionAndRotation(new Vector3(9, 0.1f, 6), Rotations.Euler(0, 180, 0));
        pad.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2, 0.2f, 2); c.IsTrigger = true; });
        pad.AddComponent<OnTriggerForce>(f => f.force = 9f);
        LevelKit.Shape(pad, "Plate", Mesh.Box, Vector3.Zero, new Vector3(2, 0.2f, 2), new Color(1f, 0.35f, 0.2f));
        // Lies at 0.11, just above the plate's top face at 0.1, so the two surfaces do not
        // coincide and flicker.
        LevelKit.Shape(pad, "Arrow", Mesh.Triangle, new Vector3(0, 0.11f, 0), new Vector3(1.2f, 1.2f, 0.05f), new Color(1f, 0.9f, 0.3f), Rotations.Euler(90, 0, 0));

        var lamp = new GameObject(world, "LampVolume");
        lamp.Transform.Position = new Vector3(0, 1.5f, -3);
        // A 3 unit cube centred at 1.5 reaches from the floor to y = 3, so a character walking
        // through is inside it.
        lamp.AddComponent<BoxCollider>(c => { c.Size = new Vector3(3, 3, 3); c.IsTrigger = true; });
        lamp.AddComponent<TriggerLamp>();
        var shell = LevelKit.Shape(lamp, "Shell", Mesh.Box, Vector3.Zero, new Vector3(3, 3, 3), new Color(1f, 0.95f, 0.6f, 0.18f));
        shell.GetComponent<MeshRenderer>()!.SharedMaterial!.IsTransparent = true;
        // TriggerLamp finds this child by the name "Glow", so rename both together.
        var glow = LevelKit.Shape(lamp, "Glow", Mesh.Sphere, new Vector3(0, 1.9f, 0), new Vector3(0.7f), new Color(1f, 0.9f, 0.4f));
        glow.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = new Color(1f, 0.85f, 0.3f);
        // Starts hidden because TriggerLamp sets the state only on an enter or exit event.
        glow.SetActive(false);

        for (int i = 0; i < 3; i++)
        {
            // Centres are 1.2 apart for crates 0.8 wide, leaving gaps of 0.4. The first rests on
            // the floor; the others start 0.05 and 0.1 above it and settle.
            var crate = LevelKit.Block(world, $"Crate{i + 1}", new Vector3(4 + i * 1.2f, 0.4f + i * 0.05f, -5), new Vector3(0.8f, 0.8f, 0.8f), new Color(0.70f, 0.50f, 0.30f));
            crate.AddComponent<Rigidbody>(r => r.Mass = 20f);
        }

        var main = LevelKit.MainCamera(world, new Vector3(0, 3, -14), name: "MainCamera");

        var player = new GameObject(world, "SandboxPlayer") { Tag = "Player", Layer = PhysicsLayers.Of(world).NameToLayer("Player") };
        player.Transform.Position = new Vector3(0, 0, -9);
        // A separate child at head height lets the view turn without turning the body; OrbitLook
        // rotates it and the virtual camera follows it.
        var lookAt = player.CreateChild("CameraLookAt", new Vector3(0, 1.5f, 0)).Transform;
        LevelKit.Shape(player, "Body", Mesh.Capsule, new Vector3(0, 0.9f, 0), new Vector3(0.7f, 0.9f, 0.7f), new Color(0.95f, 0.30f, 0.45f));
        LevelKit.Shape(player, "Visor", Mesh.Box, new Vector3(0, 1.5f, 0.3f), new Vector3(0.45f, 0.15f, 0.15f), new Color(0.15f, 0.15f, 0.2f));
        var controls = new ThirdPersonInputActions(world.Input);
        player.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f; c.Height = 1.8f; });
        player.AddComponent<PhysicsCharacter>(c =>
        {
            c.InputActions = controls.asset;
            c.Camera = main;
            c.RotationMode = RotationMode.OrientToMovement;
            c.SmoothRotation = true;
        });
        player.AddComponent<SandboxPlayer>(p => p.Controls = controls);
        player.AddComponent<OrbitLook>(l => { l.Target = lookAt; l.Look = controls.PlayerControls.MouseLook; });

        var vcam = new GameObject(world, "FollowCamera").AddComponent<VirtualCamera>(v => v.Follow = lookAt);
        var follow = vcam.AddBody<ThirdPersonFollow>();
        follow.CameraDistance = 4f;
        follow.ShoulderOffset = new Vector3(0.4f, 0, 0);
        follow.VerticalArmLength = 0.3f;
        // The filter takes in all layers, the player's own included, so IgnoreTag below must match
        // the tag given to the player or its own collider could push the camera in.
        follow.CameraCollisionFilter = PhysicsLayers.AllLayers;
        follow.IgnoreTag = "Player";
    }

    /// <summary>Slides a kinematic body back and forth along <see cref="Offset"/> through physics.</summary>
    private sealed class PingPongMover : Behaviour
    {
        public Vector3 Offset;
        public float Speed = 1f;
        private Vector3 _start;
        private float _t;
        private Rigidbody? _body;

        public override void Awake()
        {
            // The path is anchored where the object stands at Awake; Offset is added to this
            // point, not to the current position.
            _start = Transform.Position;
            _body = GetComponent<Rigidbody>();
        }

        public override void FixedUpdate()
        {
            // The second test catches a body that was destroyed after Awake, when the reference is
            // still not null.
            if (_body is null || !_body) return;
            float length = Offset.Length();
            // A near-zero path would make the division below blow up, so the platform just stays
            // put.
            if (length < 1e-4f) return;
            // Dividing by the length makes _t count path lengths, so Speed stays in units per
            // second whatever the Offset.
            _t += Time.DeltaTime * Speed / length;
            // Triangle wave with period 2: _t = 0.5 gives 0.5, 1 gives 1 (far end), 1.5 gives 0.5
            // and 2 gives 0 again.
            float k = 1f - MathF.Abs(1f - (_t % 2f));
            _body.MovePosition(_start + Offset * k);
        }
    }

    /// <summary>Shows its child "Glow" while any collider is inside its trigger.</summary>
    private sealed class TriggerLamp : Behaviour
    {
        /// <summary>
        /// A set, not a counter: a repeated enter for one collider counts once, and the lamp stays
        /// lit until the last one leaves.
        /// </summary>
        private readonly HashSet<Collider> _inside = new();

        public override void OnTriggerEnter(Collider other)
        {
            _inside.Add(other);
            Refresh();
        }

        public override void OnTriggerExit(Collider other)
        {
            _inside.Remove(other);
            Refresh();
        }

        private void Refresh()
        {
            // Destroyed colliders are dropped before counting, so one that vanished without an
            // exit does not count at this refresh.
            _inside.RemoveWhere(c => !c);
            Transform.Find("Glow")?.GameObject.SetActive(_inside.Count > 0);
        }
    }

    /// <summary>The sandbox's stand-in for the player root: always the local player's body.</summary>
    private sealed class SandboxPlayer : Behaviour, IPlayerBody
    {
        public ThirdPersonInputActions? Controls;

        public bool IsMine => true;

        /// <summary>
        /// Looked up on each read, so it is null until the object has a Rigidbody; Build adds none
        /// itself.
        /// </summary>
        public Rigidbody? PhysicsBody => GetComponent<Rigidbody>();

        /// <summary>
        /// Ends the shared input actions with the player; the character and OrbitLook sit on the
        /// same object and use the same instance.
        /// </summary>
        public override void OnDestroy() => Controls?.Dispose();
    }

    /// <summary>
    /// Turns the camera's look-at point by the look action: yaw freely, pitch within limits. The first
    /// frames and jumps of the pointer (a window taking the cursor) are not looks.
    /// </summary>
    private sealed class OrbitLook : Behaviour
    {
        private const float MaxDeltaPerFrame = 200f;

        public Transform? Target;
        public InputAction? Look;
        public float Sensitivity = 0.15f;
        public Vector2 PitchLimits = new(-40f, 70f);
        private float _yaw;
        private float _pitch = 12f;
        private int _frames;

        public override void OnEnable()
        {
            // Look must be assigned before this runs, or the action is not enabled here.
            Look?.Enable();
            // Restarting the count makes each re-enable skip its first frames again.
            _frames = 0;
        }

        public override void LateUpdate()
        {
            if (Target is null || !Target) return;
            var delta = Look?.ReadValue<Vector2>() ?? Vector2.Zero;
            // Input counts from the third frame on. A delta of 200 or more is dropped whole rather
            // than clamped, so one frame turns the view by less than 200 * 0.15 = 30 degrees; a
            // non-finite value would otherwise stick in _yaw for good.
            if (++_frames > 2 && float.IsFinite(delta.X) && float.IsFinite(delta.Y) && delta.Length() < MaxDeltaPerFrame)
            {
                _yaw += delta.X * Sensitivity;
                // Y is subtracted, so a positive delta lowers the pitch: from 12, a delta of 100
                // gives 12 - 15 = -3.
                _pitch = Math.Clamp(_pitch - delta.Y * Sensitivity, PitchLimits.X, PitchLimits.Y);
            }
            // Written every frame, even when the input was dropped, because the target is a child
            // of the player and would otherwise swing round as the body turns towards its
            // movement.
            Target.Rotation = Rotations.Euler(_pitch, _yaw, 0);
        }
    }
}
