/*
 * Runs small physics scenes in isolated worlds and checks triggers, collisions, queries, forces
 * and the handling of bad values. A test takes a world from TestWorlds, builds objects with Box
 * and Ball inside an Enter scope, advances it with fixed steps and then reads poses or the events
 * kept by ContactLog. Slider drives kinematic bodies at a known speed, so distances and step
 * counts can be worked out by hand. Objects built without naming a world depend on the entered
 * one, so the helpers must be called inside that scope.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Logging;
using Brindle.Engine.Physics;

namespace Brindle.Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// Seconds per step. Expected counts and distances below rest on it: 5 m/s moves 0.1 m a step,
    /// and 50 steps make one second.
    /// </summary>
    private const float Step = 0.02f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case and disposes it afterwards, so
    /// worlds are not shared between cases.
    /// </summary>
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    /// <summary>
    /// Keeps callbacks in the order they arrive. Trigger events become "kind:other" strings so that
    /// whole sequences can be compared, while collisions are kept as objects because tests read
    /// their normal and relative velocity.
    /// </summary>
    private sealed class ContactLog : Behaviour
    {
        public readonly List<string> Events = new();
        public readonly List<Collision> Collisions = new();

        public override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Name);
        public override void OnTriggerStay(Collider other) => Events.Add("stay:" + other.Name);
        public override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);
        public override void OnCollisionEnter(Collision collision) => Collisions.Add(collision);
    }

    /// <summary>Moves a kinematic body at a constant velocity through physics.</summary>
    private sealed class Slider : Behaviour
    {
        public Vector3 Velocity;
        public override void FixedUpdate()
        {
            // Needs a Rigidbody on the same object. The move goes through MovePosition and not the
            // transform, so physics sees a motion with a velocity, which lets a platform carry
            // what stands on it.
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(rb.Position + Velocity * Time.DeltaTime);
        }
    }

    /// <summary>
    /// Adds no Rigidbody, so the box is static geometry unless the caller adds one. Size and
    /// trigger flag are set in the AddComponent callback, together with the creation of the
    /// collider.
    /// </summary>
    private static GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return go;
    }

    /// <summary>
    /// Unlike Box, this adds a Rigidbody: the ball falls and collides unless it is kinematic.
    /// </summary>
    private static GameObject Ball(string name, Vector3 position, float radius = 0.5f, bool kinematic = false, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>(c => c.Radius = radius);
        go.AddComponent<Rigidbody>(r => r.IsKinematic = kinematic);
        return go;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Steps(World w, int n)
    {
        for (int i = 0; i < n; i++) w.Step(Step);
    }

    [Fact]
    public void A_trigger_reports_enter_once_stay_every_step_inside_and_exit_once_to_both_objects_and_a_body_outside_never_triggers()
    {
        var w = _worlds.Create();
        ContactLog zone, mover, bystander;
        using (w.Enter())
        {
            zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).AddComponent<ContactLog>();
            var m = Ball("mover", new Vector3(-4, 0, 0), 0.25f, kinematic: true);
            m.AddComponent<Slider>(s => s.Velocity = new Vector3(5, 0, 0));
            mover = m.AddComponent<ContactLog>();
            // Runs beside the mover at z = 3, while the zone with the sphere's radius reaches only
            // to 1.25, so its log must stay empty.
            var b = Ball("bystander", new Vector3(-4, 0, 3), 0.25f, kinematic: true);
            b.AddComponent<Slider>(s => s.Velocity = new Vector3(5, 0, 0));
            bystander = b.AddComponent<ContactLog>();
        }
        var perStep = new List<string>();
        // 100 steps of 0.1 m take the mover from x = -4 to x = 6, right through the zone and out
        // again.
        for (int i = 0; i < 100; i++)
        {
            int before = zone.Events.Count;
            w.Step(Step);
            // Joins what this one step added. Two events in the same step would give a text with a
            // comma and fail the comparisons below.
            perStep.Add(string.Join(",", zone.Events.Skip(before)));
        }

        // The mover's sphere (radius 0.25) overlaps the 2 m box while its centre is within 1.25 m: 2.5 m at 0.1 m a step.
        var events = perStep.Where(e => e.Length > 0).ToList();
        Assert.Equal("enter:mover", events[0]);
        Assert.Equal("exit:mover", events[^1]);
        Assert.All(events.Skip(1).SkipLast(1), e => Assert.Equal("stay:mover", e));
        // 2.5 m at 0.1 m a step is about 25 steps of overlap, the first of which reports the
        // enter. The range leaves room for rounding at the two borders.
        Assert.InRange(events.Count - 2, 23, 26);
        int first = perStep.IndexOf("enter:mover"), last = perStep.IndexOf("exit:mover");
        Assert.Equal(last - first - 1, events.Count - 2); // every step between enter and exit is a stay

        // Both sides must hear the same events in the same order, differing only in the name of
        // the other object.
        Assert.Equal(zone.Events.Select(e => e.Replace("mover", "zone")), mover.Events);
        Assert.Empty(bystander.Events);
    }

    [Fact]
    public void A_body_that_comes_to_rest_and_sleeps_inside_a_trigger_stays_inside_and_a_new_trigger_around_it_sees_it()
    {
        var w = _worlds.Create();
        ContactLog zone;
        Rigidbody crate;
        using (w.Enter())
        {
            Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            zone = Box("zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true).AddComponent<ContactLog>();
            crate = Ball("crate", new Vector3(0, 1.5f, 0)).GetComponent<Rigidbody>()!;
        }
        // Five seconds let the crate land and fall asleep. It starts inside the zone, so the first
        // step reports the enter and the other 249 each report a stay, also while it sleeps.
        Steps(w, 250);
        Assert.True(crate.IsSleeping);
        Assert.Equal("enter:crate", zone.Events[0]);
        Assert.Equal(249, zone.Events.Count(e => e == "stay:crate"));
        Assert.DoesNotContain("exit:crate", zone.Events);

        ContactLog late;
        // This trigger appears around a crate that is already asleep. The overlap must be found
        // without any movement waking the body.
        using (w.Enter()) late = Box("late", new Vector3(0, 0.5f, 0), new Vector3(2, 2, 2), trigger: true).AddComponent<ContactLog>();
        Steps(w, 3);
        Assert.Equal(new[] { "enter:crate", "stay:crate", "stay:crate" }, late.Events);
    }

    [Fact]
    public void A_falling_body_lands_once_on_static_geometry_with_the_normal_pointing_up()
    {
        var w = _worlds.Create();
        ContactLog log;
        GameObject ball;
        using (w.Enter())
        {
            Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            ball = Ball("ball", new Vector3(0, 2, 0));
            log = ball.AddComponent<ContactLog>();
        }
        Steps(w, 120);

        // The ball's radius is 0.5, so it rests with its centre at about that height; the range
        // allows a little sinking into the floor.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        // Single also fails on a second enter, as a bounce or a flickering contact would cause.
        var hit = Assert.Single(log.Collisions);
        Assert.Equal("floor", hit.GameObject.Name);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");
        // The ball drops 1.5 m before touching, which under earth gravity gives about 5.4 m/s. The
        // reported velocity must therefore be the one before the impact, not the nearly zero one
        // after it.
        Assert.True(hit.RelativeVelocity.Y < -4f, $"relative velocity {hit.RelativeVelocity}");
    }

    [Fact]
    public void A_collider_on_a_child_joins_its_parents_body_at_its_offset_and_contacts_reach_the_parent()
    {
        var w = _worlds.Create();
        GameObject root;
        ContactLog log;
        using (w.Enter())
        {
            Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            root = new GameObject("root");
            root.Transform.Position = new Vector3(0, 3, 0);
            // The only collider of the falling object sits on this child, 1 m below the root. The
            // Rigidbody is added to the root afterwards and must take up a collider that already
            // exists.
            var foot = root.CreateChild("foot", new Vector3(0, -1, 0));
            foot.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 0.5f, 1));
            // Without frozen rotation the body could tip over its foot, and the height of the root
            // would no longer show where the foot rests.
            root.AddComponent<Rigidbody>(r => r.FreezeRotation = true);
            log = root.AddComponent<ContactLog>();
        }
        Steps(w, 150);
        // The foot's bottom rests on the floor: root at 1 + 0.25 above it.
        Assert.InRange(root.Transform.Position.Y, 1.22f, 1.27f);
        Assert.Equal("floor", Assert.Single(log.Collisions).GameObject.Name);
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_reports_its_exit_and_enabling_it_reports_a_new_enter()
    {
        var w = _worlds.Create();
        ContactLog zone;
        Collider ball;
        using (w.Enter())
        {
            zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).AddComponent<ContactLog>();
            ball = Ball("ball", Vector3.Zero, kinematic: true).GetComponent<Collider>()!;
        }
        Steps(w, 100); // long enough for the resting body to sleep
        ball.Enabled = false;
        Steps(w, 3);
        ball.Enabled = true;
        Steps(w, 3);
        // The number of stays is not the point here, so they are removed and only the changes of
        // state are compared.
        var events = zone.Events.Where(e => !e.StartsWith("stay", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "enter:ball", "exit:ball", "enter:ball" }, events);
        // After the new enter the pair must go on as a normal overlap, with stays again.
        Assert.Equal("stay:ball", zone.Events[^1]);
    }

    /// <summary>
    /// The last two values are the exits expected in the zone's log and the ball's log. A side gets
    /// none when its own object is destroyed or deactivated, because the log goes with it. Losing
    /// only a collider leaves the log in place, so it still hears the exit.
    /// </summary>
    [Theory]
    [InlineData("destroy the ball", "exit:ball", "")]
    [InlineData("destroy the ball's collider", "exit:ball", "exit:zone")]
    [InlineData("disable the trigger", "exit:ball", "exit:zone")]
    [InlineData("deactivate the trigger", "", "exit:zone")]
    [InlineData("make the trigger solid", "exit:ball", "exit:zone")]
    [InlineData("ignore the pair", "exit:ball", "exit:zone")]
    public void However_a_pair_ends_inside_a_trigger_its_exit_is_reported_once_to_what_is_left_of_both_sides(string how, string zoneSees, string ballSees)
    {
        var w = _worlds.Create();
        ContactLog zone, ball;
        using (w.Enter())
        {
            zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).AddComponent<ContactLog>();
            ball = Ball("ball", Vector3.Zero, kinematic: true).AddComponent<ContactLog>();
        }
        Steps(w, 100); // the resting body sleeps inside
        // Both colliders are fetched while the pair is whole, before the switch removes or
        // disables one of them.
        var zoneCollider = zone.GetComponent<Collider>()!;
        var ballCollider = ball.GetComponent<Collider>()!;
        switch (how)
        {
            case "destroy the ball": w.Destroy(ball.GameObject); break;
            case "destroy the ball's collider": w.Destroy(ballCollider); break;
            case "disable the trigger": zoneCollider.Enabled = false; break;
            case "deactivate the trigger": zone.GameObject.SetActive(false); break;
            case "make the trigger solid": zoneCollider.IsTrigger = false; break;
            default: PhysicsSystem.Of(w).IgnoreCollision(zoneCollider, ballCollider); break;
        }
        // Clears the enter and the earlier stays after the change has been made, so only events
        // from the following steps are judged.
        zone.Events.Clear();
        ball.Events.Clear();
        Steps(w, 5);
        // A destroy waits for the end of the frame, so its frame's step may still report a stay first.
        static string Ends(List<string> events) => string.Join(",", events.SkipWhile(e => e.StartsWith("stay:", StringComparison.Ordinal)));
        // Ends drops only the leading stays. A stay after the exit, or a second exit, remains in
        // the joined text and fails the comparison.
        Assert.Equal(zoneSees, Ends(zone.Events));
        Assert.Equal(ballSees, Ends(ball.Events));
    }

    [Theory]
    [InlineData("pair")]
    [InlineData("layers")]
    public void Ignored_collisions_pass_through_and_do_not_trigger_while_others_still_collide(string how)
    {
        var w = _worlds.Create();
        GameObject ghost, solid;
        ContactLog zoneLog;
        using (w.Enter())
        {
            // Floor and zone share layer 9 and the ghost is on 8, so one layer rule covers both
            // pairs. The solid ball stays on layer 0 and shows that the floor and the zone still
            // work for others.
            var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 9);
            var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(20, 0.5f, 20), trigger: true, layer: 9);
            zoneLog = zone.AddComponent<ContactLog>();
            ghost = Ball("ghost", new Vector3(0, 2, 0), layer: 8);
            solid = Ball("solid", new Vector3(4, 2, 0));
            if (how == "pair")
            {
                // The name is written in full because inside this namespace a plain Physics would
                // mean the namespace and not the class.
                Brindle.Engine.Physics.Physics.IgnoreCollision(ghost.GetComponent<Collider>()!, floor.GetComponent<Collider>()!);
                Brindle.Engine.Physics.Physics.IgnoreCollision(ghost.GetComponent<Collider>()!, zone.GetComponent<Collider>()!);
            }
            else
            {
                Brindle.Engine.Physics.Physics.IgnoreLayerCollision(8, 9);
            }
        }
        Steps(w, 60);

        // In 1.2 seconds a free fall covers about 7 m, so a ghost that nothing stops is far below
        // the floor.
        Assert.True(ghost.Transform.Position.Y < -1f, $"ghost at {ghost.Transform.Position}");
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.52f);
        Assert.DoesNotContain(zoneLog.Events, e => e.Contains("ghost"));
        Assert.Contains("enter:solid", zoneLog.Events);
    }

    [Fact]
    public void Ray_casts_hit_the_nearest_collider_of_the_mask_within_range_and_miss_the_rest()
    {
        var w = _worlds.Create();
        // The scope stays open for the whole test because PhysicsSystem.Current is used. No step
        // is run, so the queries must see colliders that have just been added.
        using var scope = w.Enter();
        Box("nearA", new Vector3(2, 0, 0), Vector3.One, layer: 8);
        Box("midB", new Vector3(5, 0, 0), Vector3.One, layer: 9);
        Box("farA", new Vector3(8, 0, 0), Vector3.One, layer: 8);
        Box("trigger", new Vector3(1, 0, 0), new Vector3(0.2f, 1, 1), trigger: true, layer: 8);
        var sys = PhysicsSystem.Current;
        // A mask has one bit for each layer: 1 << 8 selects layer 8, and a | b selects both.
        int a = 1 << 8, b = 1 << 9;

        // Distances run to the near face: nearA is centred at 2 with half size 0.5, giving 1.5,
        // and the trigger gives 1 - 0.1 = 0.9. A range of 1.4 stops short of nearA. From inside
        // nearA at x = 2 the next face is farA's, at 7.5 - 2 = 5.5.
        var cases = new (Vector3 Origin, int Mask, float Max, QueryTriggerInteraction Triggers, string? Expected, float Distance)[]
        {
            (Vector3.Zero, a, 100f, QueryTriggerInteraction.Ignore, "nearA", 1.5f),
            (Vector3.Zero, b, 100f, QueryTriggerInteraction.Ignore, "midB", 4.5f),
            (Vector3.Zero, a | b, 100f, QueryTriggerInteraction.Ignore, "nearA", 1.5f),
            (Vector3.Zero, a, 100f, QueryTriggerInteraction.Collide, "trigger", 0.9f),
            (Vector3.Zero, a, 1.4f, QueryTriggerInteraction.Ignore, null, 0f),
            (Vector3.Zero, 1 << 10, 100f, QueryTriggerInteraction.Collide, null, 0f),
            (new Vector3(2, 0, 0), a, 100f, QueryTriggerInteraction.Ignore, "farA", 5.5f), // starts inside nearA: not hit
        };
        foreach (var c in cases)
        {
            // The direction has length 3 on purpose: distance and range must still be measured in
            // world units, not in multiples of the vector.
            bool hit = sys.Raycast(c.Origin, Vector3.UnitX * 3f, out var h, c.Max, c.Mask, c.Triggers);
            Assert.Equal(c.Expected is not null, hit);
            if (!hit) continue;
            Assert.Equal(c.Expected, h.Collider.Name);
            Assert.Equal(c.Distance, h.Distance, 3);
            Assert.Equal(-1f, h.Normal.X, 3);
        }

        var all = sys.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, a | b, QueryTriggerInteraction.Ignore);
        // Compared in order, so RaycastAll must return the hits sorted from nearest to farthest.
        Assert.Equal(new[] { "nearA", "midB", "farA" }, all.Select(h => h.Collider.Name));
        // A ray with no direction, or with a NaN origin, must miss and not throw.
        Assert.False(sys.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(sys.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX, out _));
    }

    [Fact]
    public void Sphere_overlaps_find_exactly_the_colliders_in_range_of_the_mask_into_the_buffer()
    {
        var w = _worlds.Create();
        using var scope = w.Enter();
        Ball("d1", new Vector3(1, 0, 0), 0.25f, kinematic: true);
        Ball("d2", new Vector3(0, 0, 2.2f), 0.25f, kinematic: true);
        Ball("d3", new Vector3(0, 3, 0), 0.25f, kinematic: true);
        Box("wall", new Vector3(-2.4f, 0, 0), new Vector3(0.5f, 4, 4), layer: 9);
        Box("farWall", new Vector3(-2.8f, 0, 0), new Vector3(0.5f, 4, 4), layer: 9);

        var buffer = new Collider[8];
        // Only the first entries up to the returned count are valid; later ones may be left from
        // an earlier call. The names are sorted because the order of the results is not part of
        // the check.
        string Found(float r, int mask) =>
            string.Join(",", buffer.Take(PhysicsSystem.Current.OverlapSphere(Vector3.Zero, r, buffer, mask)).Select(c => c.Name).OrderBy(n => n));

        // Nearest points lie at 0.75 for d1, 1.95 for d2, 2.15 for wall, 2.55 for farWall and 2.75
        // for d3, so a radius of 2.2 takes the first three. The walls are found by their surface,
        // since wall's centre is at 2.4.
        Assert.Equal("d1,d2,wall", Found(2.2f, ~0));
        // Mask 1 is layer 0, which leaves out the walls, and 1.8 stops before d2.
        Assert.Equal("d1", Found(1.8f, 1));
        Assert.Equal("wall", Found(2.2f, 1 << 9));
        Assert.Equal("", Found(0.5f, ~0));
        // All five colliders are in range but the buffer holds two, so the count is what was
        // written, not what was found.
        Assert.Equal(2, PhysicsSystem.Current.OverlapSphere(Vector3.Zero, 10f, new Collider[2]));
        Assert.Equal(0, PhysicsSystem.Current.OverlapSphere(Vector3.Zero, float.NaN, buffer));
    }

    [Fact]
    public void Static_colliders_follow_their_transform_and_leave_queries_when_disabled_deactivated_or_destroyed()
    {
        var w = _worlds.Create();
        GameObject box;
        using (w.Enter()) box = Box("box", new Vector3(0, 0, 5), Vector3.One);
        var sys = PhysicsSystem.Of(w);
        // The ray starts 3 m before the expected centre and must meet the face at 2.5, so this
        // checks the position of the box and not merely that something was hit.
        bool Hit(float z) => sys.Raycast(new Vector3(0, 0, z - 3), Vector3.UnitZ, out var h, 10f) && h.Collider.Name == "box" && MathF.Abs(h.Distance - 2.5f) < 1e-3f;

        Assert.True(Hit(5));
        box.Transform.Position = new Vector3(0, 0, 9);
        w.Step(Step);
        Assert.True(Hit(9));
        box.GetComponent<Collider>()!.Enabled = false;
        // No step lies between disabling and this query, so the collider has to leave the queries
        // at once.
        Assert.False(Hit(9));
        box.GetComponent<Collider>()!.Enabled = true;
        box.SetActive(false);
        w.Step(Step);
        Assert.False(Hit(9));
        box.SetActive(true);
        w.Step(Step);
        Assert.True(Hit(9));
        // Destroys without waiting for the end of a frame; the collider must be gone from both the
        // query and the count with no further step.
        w.DestroyImmediate(box);
        Assert.False(Hit(9));
        Assert.Equal(0, sys.ColliderCount);
    }

    [Fact]
    public void A_kinematic_platform_moved_through_physics_carries_what_rests_on_it()
    {
        var w = _worlds.Create();
        GameObject platform, crate;
        using (w.Enter())
        {
            platform = Box("platform", new Vector3(0, 0.25f, 0), new Vector3(4, 0.5f, 4));
            platform.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            crate = new GameObject("crate");
            // The platform's top is at 0.5 and the crate's half height is 0.25, so the crate
            // starts in contact and does not drop.
            crate.Transform.Position = new Vector3(0, 0.75f, 0);
            crate.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.5f, 0.5f));
            crate.AddComponent<Rigidbody>();
        }
        Steps(w, 25); // settle
        var start = crate.Transform.Position;
        // Added only after settling, so the distance is measured from a crate at rest.
        platform.AddComponent<Slider>(s => s.Velocity = new Vector3(1, 0, 0));
        Steps(w, 50);

        Assert.Equal(1f, platform.Transform.Position.X, 2);
        // The platform moves 1 m in 50 steps. Friction first has to bring the crate up to speed,
        // so it may lag a little behind.
        Assert.InRange(crate.Transform.Position.X - start.X, 0.85f, 1.05f);
        // The platform does not turn, so the velocity at any of its points equals the 1 m/s
        // derived from its moves.
        Near(new Vector3(1, 0, 0), platform.GetComponent<Rigidbody>()!.GetPointVelocity(crate.Transform.Position));
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 100f, 1f)] // 100 N on 2 kg over one 0.02 s step
    [InlineData(ForceMode.Acceleration, 50f, 1f)]
    public void Forces_change_velocity_by_their_mode(ForceMode mode, float amount, float expected)
    {
        var w = _worlds.Create();
        Rigidbody rb;
        using (w.Enter())
        {
            var go = Ball("ball", Vector3.Zero);
            rb = go.GetComponent<Rigidbody>()!;
            rb.Mass = 2f;
            // Gravity and drag are switched off so that the added force alone decides the
            // velocity.
            rb.UseGravity = false;
            rb.Drag = 0f;
        }
        w.Step(Step);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        w.Step(Step);
        // On 2 kg an impulse of 2 gives 1 m/s, while VelocityChange ignores the mass and gives 2.
        // Acceleration also ignores it but is spread over the step: 50 * 0.02 = 1.
        Assert.Equal(expected, rb.Velocity.X, 2);
    }

    [Fact]
    public void Bad_values_are_refused_with_a_warning_and_never_break_the_world()
    {
        var w = _worlds.Create();
        Rigidbody rb;
        using (w.Enter())
        {
            var go = Ball("ball", Vector3.Zero);
            rb = go.GetComponent<Rigidbody>()!;
            rb.Velocity = new Vector3(float.NaN, 0, 0);
            rb.Mass = -1f;
            rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
            Box("flat", new Vector3(0, -3, 0), new Vector3(0, 1, 1));
        }
        Steps(w, 5);
        var flat = w.Find("flat")!;
        // The second round sends bad values through the transforms of objects that physics already
        // holds, a different way in from the setters above.
        flat.Transform.Position = new Vector3(float.NaN, 0, 0);
        rb.Transform.Position = new Vector3(0, float.PositiveInfinity, 0);
        Steps(w, 5);
        Assert.True(float.IsFinite(rb.Position.Y));
        // A ray answered after both rounds shows that the bad poses did not spoil the structures
        // behind the queries.
        Assert.True(PhysicsSystem.Of(w).Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 100f));
        Assert.True(w.Log.Contains("non-finite pose", LogLevel.Warning));
        Assert.Equal(1f, rb.Mass);
        Assert.True(w.Log.Contains("velocity", LogLevel.Warning));
        Assert.True(w.Log.Contains("is not a usable size", LogLevel.Warning));
    }

    [Fact]
    public void Bounds_cover_the_scaled_and_turned_shape()
    {
        var w = _worlds.Create();
        using var scope = w.Enter();
        var go = new GameObject("b");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var box = go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1, 2, 3); c.Center = new Vector3(0, 1, 0); });
        var b = box.Bounds;
        // The centre offset (0, 1, 0) lies on the turning axis, so it only lifts the centre from
        // (1, 2, 3) to (1, 3, 3).
        Near(new Vector3(1, 3, 3), b.Center);
        // Scaling turns the size (1, 2, 3) into (2, 2, 3), and the quarter turn about Y swaps X
        // and Z to give (3, 2, 2).
        Assert.Equal(3f, b.Size.X, 4);
        Assert.Equal(2f, b.Size.Y, 4);
        Assert.Equal(2f, b.Size.Z, 4);
        // The bounds reach 1 + 1.5 = 2.5 in X; the other two coordinates are already inside and
        // stay as they are.
        Near(new Vector3(2.5f, 3, 3), box.ClosestPointOnBounds(new Vector3(10, 3, 3)));

        // Direction 0 lays the capsule along X. Its height includes the round ends, so X measures
        // 3 and not 4, and Y is twice the radius.
        var cap = new GameObject("c").AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 3f; c.Direction = 0; });
        Assert.Equal(3f, cap.Bounds.Size.X, 4);
        Assert.Equal(1f, cap.Bounds.Size.Y, 4);
    }
}
