/*
 * Runs PhysicsCharacter on simple box geometry and checks where it ends up, how fast it goes and
 * which movement mode it is in. A typical test enters a world, builds boxes, spawns a character at
 * its feet position, gives it input and lets Run step physics at a fixed 0.02 s. Many let the
 * character settle first, so the measurement does not include the start. Lengths are in metres,
 * angles in degrees, and a heading of 0 means +Z.
 */
using System.Numerics;
using Brindle.Engine.Character;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Physics;

namespace Brindle.Engine.Tests.Character;

public sealed class CharacterTests : IDisposable
{
    /// <summary>
    /// Also fixes how many physics steps a test gets: one second is 50 steps, a number the custom
    /// mode test counts on.
    /// </summary>
    private const float Step = 0.02f;
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    /// <summary>Turns or slides a kinematic platform through physics every step.</summary>
    private sealed class PlatformDriver : Behaviour
    {
        public float DegreesPerSecond;
        public Vector3 Velocity;

        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            float dt = Time.DeltaTime;
            // MovePosition rather than a write to the transform: the platform then moves through
            // physics, so a rider can pick up its motion.
            if (Velocity != Vector3.Zero) rb.MovePosition(rb.Position + Velocity * dt);
            // DegreesPerSecond is turned into radians for this step: 90 a second is 1.8 degrees in
            // 0.02 s.
            if (DegreesPerSecond != 0f) rb.MoveRotation(rb.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * dt * MathF.PI / 180f));
        }
    }

    private sealed class Climber : PhysicsCharacter
    {
        public int CustomSteps;

        /// <summary>
        /// Replaces the built-in movement for the step. The ground constraint has to go, or the
        /// character would be held to the floor instead of rising at 1 m/s.
        /// </summary>
        protected override void OnCustomMovementMode(Vector3 desiredVelocity)
        {
            CustomSteps++;
            CharacterMovement.ConstrainToGround = false;
            CharacterMovement.Velocity = new Vector3(0, 1, 0);
        }
    }

    private static GameObject Box(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        return go;
    }

    /// <summary>
    /// One unit thick and centred at -0.5, so the walking surface is at y = 0 and a standing
    /// character's Y should read about 0.
    /// </summary>
    private static GameObject Floor() => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));

    /// <summary>
    /// The transform's position is the character's feet, not its centre. Call it with the world
    /// entered; the speed is set inside AddComponent's callback.
    /// </summary>
    private static T Spawn<T>(Vector3 feet, float speed = 4f) where T : PhysicsCharacter, new()
    {
        var go = new GameObject("hero") { Tag = "Player" };
        go.Transform.Position = feet;
        var c = go.AddComponent<T>(ch => ch.MaxWalkSpeed = speed);
        return c;
    }

    private static PhysicsCharacter Spawn(Vector3 feet, float speed = 4f) => Spawn<PhysicsCharacter>(feet, speed);

    private static void Run(World w, float seconds)
    {
        // Rounds instead of truncating, because a float quotient just below a whole number would
        // otherwise lose a step. Half a second gives 25 steps.
        int n = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < n; i++) w.Step(Step);
    }

    /// <summary>
    /// Turns +Z by the rotation and takes its heading in the XZ plane: 0 for +Z, 90 for +X, from
    /// -180 to 180.
    /// </summary>
    private static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// Signed shortest turn, needed because Yaw jumps at ±180. From 170 to -170 the raw difference
    /// is -340, and adding 360 gives 20.
    /// </summary>
    private static float AngleBetween(float from, float to)
    {
        float d = (to - from) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    [Fact]
    public void A_character_stands_still_on_the_floor_and_keeps_standing_after_its_capsule_changes()
    {
        var w = _worlds.Create();
        PhysicsCharacter c;
        // Starts 0.3 above the floor, so the character has to drop, land and settle before the
        // checks.
        using (w.Enter()) { Floor(); c = Spawn(new Vector3(0, 0.3f, 0)); }
        Run(w, 2f);
        Assert.InRange(c.Transform.Position.Y, -0.03f, 0.03f);
        Assert.True(c.IsGrounded());
        Assert.True(c.IsWalking());
        Assert.True(c.GetSpeed() < 0.05f, $"speed {c.GetSpeed()}");

        c.CharacterMovement.SetCapsuleDimensions(0.3f, 1.85f);
        Run(w, 1f);
        var capsule = c.CharacterMovement.CapsuleCollider;
        Assert.Equal(0.3f, capsule.Radius);
        Assert.Equal(1.85f, capsule.Height);
        // Half of the new height 1.85, which keeps the bottom of the capsule at the feet;
        // otherwise the resize would lift the character or push it into the floor.
        Assert.Equal(0.925f, capsule.Center.Y, 4);
        Assert.InRange(c.Transform.Position.Y, -0.03f, 0.03f);
        Assert.InRange(MathF.Abs(c.Transform.Position.X) + MathF.Abs(c.Transform.Position.Z), 0f, 0.02f);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, false, false, 0f, 0f, 4f)]     // forward, no camera: +Z at the walking speed
    [InlineData(1f, 0f, 0f, false, false, 90f, 90f, 4f)]   // sideways: +X
    [InlineData(0f, 1f, 90f, false, false, 90f, 90f, 4f)]  // forward relative to a camera looking along +X
    [InlineData(0f, 1f, 0f, true, false, 0f, 0f, 6.4f)]    // sprinting: 1.6 x
    [InlineData(0f, 1f, 0f, false, true, 0f, 0f, 2.5f)]    // crouched
    public void A_character_walks_at_its_configured_speed_in_the_input_direction_and_faces_it(
        float x, float y, float cameraYaw, bool sprint, bool crouch, float expectedHeading, float expectedYaw, float expectedSpeed)
    {
        var w = _worlds.Create();
        PhysicsCharacter c;
        using (w.Enter())
        {
            Floor();
            c = Spawn(Vector3.Zero);
            var cam = new GameObject("cam");
            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, cameraYaw * MathF.PI / 180f);
            c.CameraTransform = cam.Transform;
        }
        Run(w, 0.5f);
        c.MovementInput = new Vector2(x, y);
        if (sprint) c.Sprint();
        if (crouch) c.Crouch();
        // The first second is for reaching full speed and finishing the turn. The second one is
        // measured, so the distance covered equals the speed in metres a second.
        Run(w, 1f);
        var start = c.Transform.Position;
        Run(w, 1f);
        var moved = c.Transform.Position - start;

        Assert.Equal(expectedSpeed, new Vector2(moved.X, moved.Z).Length(), 1);
        Assert.Equal(expectedSpeed, c.GetSpeed(), 1);
        // Heading and facing are checked separately, since a character could move the right way
        // without turning to it.
        Assert.InRange(MathF.Abs(AngleBetween(expectedHeading, MathF.Atan2(moved.X, moved.Z) * 180f / MathF.PI)), 0f, 1f);
        Assert.InRange(MathF.Abs(AngleBetween(expectedYaw, Yaw(c.Transform.Rotation))), 0f, 1f);
        Assert.InRange(c.Transform.Position.Y, -0.03f, 0.03f);
        Assert.Equal(crouch, c.IsCrouched());

        c.MovementInput = Vector2.Zero;
        c.StopSprinting();
        c.UnCrouch();
        Run(w, 1f);
        Assert.True(c.GetSpeed() < 0.05f);
        Assert.False(c.IsCrouched());
        // Standing up has to restore the full 1.8 height, not just clear the crouched flag.
        Assert.Equal(1.8f, c.CharacterMovement.CapsuleCollider.Height, 4);
    }

    [Fact]
    public void A_jump_rises_to_the_height_gravity_allows_and_lands_back_walking()
    {
        var w = _worlds.Create();
        PhysicsCharacter c;
        using (w.Enter()) { Floor(); c = Spawn(Vector3.Zero); c.JumpImpulse = 5f; }
        Run(w, 0.5f);
        int jumps = 0, landings = 0;
        // Subscribed only after the character has settled, so a landing at the start is not
        // counted.
        c.Jumped += () => jumps++;
        c.Landed += () => landings++;
        c.Jump();
        float top = 0f;
        bool fell = false;
        // 100 steps are 2 s. A jump at 5 m/s is back down after 2 × 5 / 9.81, about 1.02 s, which
        // leaves time to land and walk again.
        for (int i = 0; i < 100; i++)
        {
            w.Step(Step);
            top = MathF.Max(top, c.Transform.Position.Y);
            fell |= c.IsFalling();
        }
        // Peak height is v² / 2g = 25 / 19.62, about 1.27. The margin allows for the error of
        // moving in fixed steps.
        float expected = 5f * 5f / (2f * 9.81f);
        Assert.InRange(top, expected - 0.04f, expected + 0.04f);
        Assert.True(fell);
        Assert.True(c.IsWalking() && c.IsGrounded());
        Assert.InRange(c.Transform.Position.Y, -0.03f, 0.03f);
        Assert.Equal(1, jumps);
        Assert.Equal(1, landings);
    }

    /// <summary>
    /// The edge is at z = 2, so the rows put the capsule's axis at 2.1 and 2.3. Falling ends on the
    /// lower box, whose top is at -3, so the character is grounded in both cases and only its
    /// height tells them apart.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)] // axis 0.1 beyond the edge, within the 0.2 perch offset: stands
    [InlineData(0.3f, true)]  // beyond the perch offset: slides off
    public void A_character_on_a_ledge_stands_within_its_perch_offset_and_falls_beyond_it(float beyond, bool falls)
    {
        var w = _worlds.Create();
        PhysicsCharacter c;
        using (w.Enter())
        {
            Box("low", new Vector3(0, -3.5f, 0), new Vector3(60, 1, 60));
            Box("ledge", new Vector3(0, -1.5f, -3f), new Vector3(10, 3, 10)); // top at 0, edge at z = 2
            c = Spawn(new Vector3(0, 0.02f, 2f + beyond));
        }
        Run(w, 1.5f);
        if (falls) Assert.InRange(c.Transform.Position.Y, -3.05f, -2.95f);
        else Assert.InRange(c.Transform.Position.Y, -0.03f, 0.03f);
        Assert.True(c.IsGrounded());
    }

    [Fact]
    public void A_character_walking_off_a_ledge_falls_and_lands_below()
    {
        var w = _worlds.Create();
        PhysicsCharacter c;
        using (w.Enter())
        {
            Box("low", new Vector3(0, -3.5f, 0), new Vector3(60, 1, 60));
            Box("ledge", new Vector3(0, -1.5f, -3f), new Vector3(10, 3, 10));
            c = Spawn(Vector3.Zero);
        }
        Run(w, 0.3f);
        var modes = new List<MovementMode>();
        // The handler ignores its argument and reads the current mode, so the event must fire
        // after the mode has been changed.
        c.MovementModeChanged += _ => modes.Add(c.MovementMode);
        c.MovementInput = new Vector2(0, 1);
        Run(w, 2.5f);
        // Exactly one fall and one landing: a flicker between modes at the edge or on touchdown
        // would add entries.
        Assert.Equal(new[] { MovementMode.Falling, MovementMode.Walking }, modes);
        Assert.InRange(c.Transform.Position.Y, -3.03f, -2.97f);
        Assert.True(c.Transform.Position.Z > 4f);
    }

    [Theory]
    [InlineData("steps", 0f, true)]
    [InlineData("ramp", 15f, true)]
    [InlineData("ramp", 35f, true)]
    [InlineData("ramp", 65f, false)] // steeper than the walkable 50 degrees
    public void A_character_walks_up_steps_and_walkable_slopes_but_not_steeper_ones(string kind, float angle, bool climbs)
    {
        var w = _worlds.Create();
        PhysicsCharacter c;
        float top;
        using (w.Enter())
        {
            Floor();
            if (kind == "steps")
            {
                // Step i is a box standing on the floor with its top at 0.15 × (i + 1), so the
                // sixth reaches 0.9, level with the landing.
                for (int i = 0; i < 6; i++) { float h = 0.15f * (i + 1); Box("step", new Vector3(0, h * 0.5f, 3 + i * 0.5f), new Vector3(3, h, 0.5f)); }
                Box("landing", new Vector3(0, 0.45f, 8f), new Vector3(3, 0.9f, 4f));
                top = 0.9f;
            }
            else
            {
                // The length is chosen so that any angle climbs exactly 3: at 35 degrees it is 3 /
                // 0.574, about 5.23.
                float rad = angle * MathF.PI / 180f, length = 3f / MathF.Sin(rad);
                // The centre is lowered by half the thickness, 0.15 × cos, so that the upper face,
                // not the middle of the box, runs from the floor up to 3.
                var ramp = Box("ramp", new Vector3(0, MathF.Sin(rad) * length * 0.5f - 0.15f * MathF.Cos(rad), 2 + MathF.Cos(rad) * length * 0.5f), new Vector3(3, 0.3f, length));
                // A negative turn about X raises the +Z end, so the ramp climbs in the walking
                // direction.
                ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rad);
                Box("landing", new Vector3(0, 1.5f, 2 + MathF.Cos(rad) * length + 15f), new Vector3(3, 3, 30f));
                top = 3f;
            }
            c = Spawn(Vector3.Zero);
        }
        c.MovementInput = new Vector2(0, 1);
        // The steps get less time because their landing ends at z = 10: at 4 m/s the character
        // covers at most 8.8 in 2.2 s and is still on it.
        Run(w, kind == "steps" ? 2.2f : 4.5f);
        if (climbs)
        {
            Assert.InRange(c.Transform.Position.Y, top - 0.05f, top + 0.05f);
            Assert.True(c.IsWalking());
        }
        else
        {
            // A steep ramp may be climbed a little at its foot, but staying below 1 of its 3 rules
            // out a real ascent.
            Assert.True(c.Transform.Position.Y < 1f, $"climbed to {c.Transform.Position}");
        }
    }

    [Fact]
    public void A_character_stops_at_a_wall()
    {
        var w = _worlds.Create();
        PhysicsCharacter c;
        using (w.Enter())
        {
            Floor();
            Box("wall", new Vector3(0, 1.5f, 3.5f), new Vector3(10, 3, 1)); // face at z = 3
            c = Spawn(Vector3.Zero);
        }
        c.MovementInput = new Vector2(0, 1);
        Run(w, 3f);
        // The character's centre should stop one capsule radius, 0.4, in front of the face, at
        // about z = 2.6. Being pushed sideways or upwards would fail the next two checks.
        Assert.InRange(c.Transform.Position.Z, 3f - 0.4f - 0.05f, 3f - 0.4f + 0.02f);
        Assert.InRange(MathF.Abs(c.Transform.Position.X), 0f, 0.05f);
        Assert.InRange(c.Transform.Position.Y, -0.03f, 0.03f);
    }

    [Fact]
    public void A_platform_turning_90_degrees_a_second_turns_its_rider_a_quarter_turn_a_second()
    {
        var w = _worlds.Create();
        PhysicsCharacter c;
        using (w.Enter())
        {
            var platform = Box("platform", new Vector3(0, -0.25f, 0), new Vector3(8, 0.5f, 8));
            platform.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            platform.AddComponent<PlatformDriver>(d => d.DegreesPerSecond = 90f);
            // Stands 2 away from the turning axis, so being carried means moving along a circle as
            // well as turning on the spot.
            c = Spawn(new Vector3(2, 0, 0));
        }
        Run(w, 0.5f);
        var p0 = c.Transform.Position;
        float yaw0 = Yaw(c.Transform.Rotation), around0 = MathF.Atan2(p0.X, p0.Z) * 180f / MathF.PI;
        Run(w, 1f);
        var p1 = c.Transform.Position;
        Assert.Equal(90f, AngleBetween(yaw0, Yaw(c.Transform.Rotation)), 0);
        // Facing and position must turn together: the first check covers the character's own yaw,
        // this one its angle around the centre, and the radius check shows it does not drift
        // outwards.
        Assert.InRange(AngleBetween(around0, MathF.Atan2(p1.X, p1.Z) * 180f / MathF.PI), 87f, 93f);
        Assert.InRange(new Vector2(p1.X, p1.Z).Length(), 1.9f, 2.1f);
        Assert.True(c.IsGrounded());
        // GetSpeed leaves out the motion received from the platform, so a rider without input
        // counts as nearly still.
        Assert.True(c.GetSpeed() < 0.2f, $"own speed {c.GetSpeed()}");
    }

    [Fact]
    public void A_moving_platform_carries_its_rider()
    {
        var w = _worlds.Create();
        PhysicsCharacter c;
        GameObject platform;
        using (w.Enter())
        {
            Floor();
            platform = Box("platform", new Vector3(0, 0.25f, 0), new Vector3(4, 0.5f, 4));
            platform.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            c = Spawn(new Vector3(0, 0.5f, 0));
        }
        Run(w, 0.5f);
        var start = c.Transform.Position;
        // The driver is added only once the rider has settled, so the full second of motion is
        // measured: 1.5 m/s carries it 1.5 along X.
        platform.AddComponent<PlatformDriver>(d => d.Velocity = new Vector3(1.5f, 0, 0));
        Run(w, 1f);
        var moved = c.Transform.Position - start;
        Assert.InRange(moved.X, 1.4f, 1.6f);
        Assert.InRange(MathF.Abs(moved.Z), 0f, 0.05f);
        Assert.InRange(c.Transform.Position.Y, 0.47f, 0.53f);
    }

    [Fact]
    public void The_custom_mode_hands_the_step_to_the_subclass_without_gravity()
    {
        var w = _worlds.Create();
        Climber c;
        using (w.Enter()) { Floor(); c = Spawn<Climber>(Vector3.Zero); }
        Run(w, 0.2f);
        c.SetMovementMode(MovementMode.Custom);
        Run(w, 1f);
        // One second is 50 steps, and the override must run exactly once in each of them.
        Assert.Equal(50, c.CustomSteps);
        // Rising at 1 m/s for one second gives 1; gravity acting on top of that would leave the
        // character lower.
        Assert.InRange(c.Transform.Position.Y, 0.95f, 1.05f);
        c.SetMovementMode(MovementMode.Walking);
        Run(w, 1.5f);
        // The Climber switched this off, so leaving the custom mode must turn it on again. The 1.5
        // s are ample for the fall of about 1 back to the floor.
        Assert.True(c.CharacterMovement.ConstrainToGround);
        Assert.InRange(c.Transform.Position.Y, -0.03f, 0.03f);
    }

    [Fact]
    public void Velocity_calculation_accelerates_towards_the_desired_velocity_and_brakes_without_input()
    {
        var w = _worlds.Create();
        PhysicsCharacter c;
        // No floor and no steps: CalcVelocity is called directly with its own velocity and time
        // step, so the character's state in the world plays no part.
        using (w.Enter()) c = Spawn(Vector3.Zero);
        // 20 m/s² for 0.1 s from rest towards 5 m/s.
        Assert.Equal(2f, c.CalcVelocity(Vector3.Zero, new Vector3(5, 0, 0), 8f, false, 0.1f).X, 3);
        // Already at speed: stays.
        Assert.Equal(5f, c.CalcVelocity(new Vector3(5, 0, 0), new Vector3(5, 0, 0), 8f, false, 0.02f).X, 3);
        // No input: friction and braking bring 1 m/s to rest within 0.1 s.
        Assert.Equal(Vector3.Zero, c.CalcVelocity(new Vector3(1, 0, 0), Vector3.Zero, 8f, false, 0.1f));
        // A fluid slows a coasting body more than dry ground does.
        Assert.True(c.CalcVelocity(new Vector3(5, 0, 0), Vector3.Zero, 2f, true, 0.1f).X < c.CalcVelocity(new Vector3(5, 0, 0), Vector3.Zero, 2f, false, 0.1f).X);
    }

    [Fact]
    public void The_input_action_asset_moves_and_jumps_the_character()
    {
        var w = _worlds.Create();
        var keyboard = w.Input.AddDevice<Keyboard>();
        var asset = new InputActionAsset("controls");
        var map = asset.AddActionMap("Player Controls");
        // Only up and right are bound, which is all this test presses: D alone gives an input of
        // +X.
        map.AddAction("Movement").AddBinding(InputBinding.Composite("2DVector", [InputBinding.Part("up", "<Keyboard>/w"), InputBinding.Part("right", "<Keyboard>/d")]));
        map.AddAction("Jump", InputActionType.Button).AddBinding("<Keyboard>/space");
        w.Input.Attach(asset);
        PhysicsCharacter c;
        // No camera is assigned, so input is relative to the world and D should move the character
        // along +X.
        using (w.Enter()) { Floor(); c = new GameObject("hero").AddComponent<PhysicsCharacter>(ch => ch.InputActions = asset); }
        Run(w, 0.3f);
        keyboard.Press(Key.D);
        Run(w, 1f);
        Assert.True(c.Transform.Position.X > 2.5f, $"at {c.Transform.Position}");
        keyboard.Release(Key.D);
        keyboard.Press(Key.Space);
        float top = 0f;
        // Tracks the highest point over 0.6 s, since the character may already be on its way down
        // when the loop ends.
        for (int i = 0; i < 30; i++) { w.Step(Step); top = MathF.Max(top, c.Transform.Position.Y); }
        Assert.True(top > 1f, $"top {top}");

        c.Enabled = false;
        // Disabling the character must disable its actions in the asset too, so they do not keep
        // listening without it.
        Assert.False(asset.FindAction("Movement")!.Enabled);
    }
}
