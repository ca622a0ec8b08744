/*
 * Checks where virtual cameras put the main camera after a world step. Rig builds a player with a
 * look-at target, a main camera and a virtual camera with a third-person body; other tests
 * assemble smaller setups from a hard lock, an aim or plain priorities. Objects are created while
 * the world is entered, then the target or an axis is changed, w.Step runs the rig, and the main
 * camera's or virtual camera's transform is read.
 */
using System.Numerics;
using Brindle.Engine.CameraRig;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;

namespace Brindle.Engine.Tests.Character;

public sealed class CameraRigTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    private static GameObject Wall(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        return go;
    }

    /// <summary>
    /// Expects the caller to have entered the world. The target is a child of the player, 1.5 above
    /// its feet, so the player is placed 1.5 lower to bring the target to targetPosition.
    /// </summary>
    private static (VirtualCamera Vcam, ThirdPersonFollow Follow, Transform Target, Camera Main) Rig(Vector3 targetPosition)
    {
        var player = new GameObject("player") { Tag = "Player" };
        player.Transform.Position = targetPosition - new Vector3(0, 1.5f, 0);
        player.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        // Kinematic, so gravity does not pull the player and its look-at target down between
        // steps.
        player.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var target = player.CreateChild("lookAt", new Vector3(0, 1.5f, 0)).Transform;
        var main = new GameObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var vcam = new GameObject("vcam").AddComponent<VirtualCamera>(v => v.Follow = target);
        var follow = vcam.AddBody<ThirdPersonFollow>();
        follow.CameraDistance = 6f;
        follow.ShoulderOffset = new Vector3(0.5f, 0, 0);
        follow.VerticalArmLength = 0.3f;
        // All layers can block the camera, which includes the player's own capsule around the
        // target; the tag on the next line is what excludes it.
        follow.CameraCollisionFilter = ~0;
        follow.IgnoreTag = "Player";
        return (vcam, follow, target, main);
    }

    [Fact]
    public void The_follow_camera_sits_over_the_shoulder_when_free_and_the_main_camera_takes_its_pose()
    {
        var w = _worlds.Create();
        (VirtualCamera Vcam, ThirdPersonFollow Follow, Transform Target, Camera Main) rig;
        using (w.Enter()) rig = Rig(new Vector3(0, 1.5f, 0));
        rig.Target.Rotation = Rotations.Euler(0, 90, 0); // facing +X
        w.Step();
        // Right shoulder of a target facing +X is -Z; the camera backs off along -X.
        var expected = new Vector3(-6f, 1.8f, -0.5f);
        // The height is the target's 1.5 plus the arm length of 0.3.
        Assert.True(Vector3.Distance(expected, rig.Main.Transform.Position) < 1e-3f, $"camera at {rig.Main.Transform.Position}");
        Assert.False(rig.Follow.IsCameraObstructed);
        Assert.Equal(rig.Main.Transform.Rotation, rig.Target.Rotation);
        using (w.Enter()) Assert.Same(rig.Main, Camera.Main);

        // Side 0 moves the camera to the other shoulder: Z goes from -0.5 to 0.5 while distance
        // and height stay the same.
        rig.Follow.CameraSide = 0f;
        w.Step();
        Assert.True(Vector3.Distance(new Vector3(-6f, 1.8f, 0.5f), rig.Main.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void The_follow_camera_never_ends_inside_a_wall_whichever_way_the_target_faces()
    {
        var w = _worlds.Create();
        (VirtualCamera Vcam, ThirdPersonFollow Follow, Transform Target, Camera Main) rig;
        var walls = new List<Collider>();
        using (w.Enter())
        {
            rig = Rig(new Vector3(0.5f, 1.5f, 0.3f));
            // The six boxes form a closed room. Each wall is 1 thick and centred 3 out, so the
            // inner faces lie at 2.5 on X and Z; the floor's top is at 0 and the ceiling's
            // underside at 4.
            walls.Add(Wall("north", new Vector3(0, 2, 3), new Vector3(8, 4, 1)).GetComponent<Collider>()!);
            walls.Add(Wall("south", new Vector3(0, 2, -3), new Vector3(8, 4, 1)).GetComponent<Collider>()!);
            walls.Add(Wall("east", new Vector3(3, 2, 0), new Vector3(1, 4, 8)).GetComponent<Collider>()!);
            walls.Add(Wall("west", new Vector3(-3, 2, 0), new Vector3(1, 4, 8)).GetComponent<Collider>()!);
            walls.Add(Wall("ceiling", new Vector3(0, 4.5f, 0), new Vector3(8, 1, 8)).GetComponent<Collider>()!);
            walls.Add(Wall("floor", new Vector3(0, -0.5f, 0), new Vector3(8, 1, 8)).GetComponent<Collider>()!);
        }
        // Eight slots hold every collider in this world, six walls and the player's capsule, so no
        // overlap is cut off.
        var buffer = new Collider[8];
        for (int yaw = 0; yaw < 360; yaw += 15)
        {
            foreach (int pitch in new[] { -60, 0, 45 })
        {
            rig.Target.Rotation = Rotations.Euler(pitch, yaw, 0);
            w.Step();
            var p = rig.Main.Transform.Position;
            // Must hold for all 72 directions: from the target, even the farthest corner of the
            // room is less than 5 away, while the camera wants to be 6 back.
            Assert.True(rig.Follow.IsCameraObstructed, $"yaw {yaw}, pitch {pitch} at {p}");
            // The camera has to keep a gap of at least 0.19 to the inner faces, so 2.31 is the
            // largest X or Z allowed here and 3.81 the largest Y.
            Assert.InRange(MathF.Abs(p.X), 0f, 2.5f - 0.19f);
            Assert.InRange(MathF.Abs(p.Z), 0f, 2.5f - 0.19f);
            Assert.InRange(p.Y, 0.19f, 4f - 0.19f);
            int n = PhysicsSystem.Of(w).OverlapSphere(p, 0.15f, buffer);
            // Only the walls count, because the buffer may also contain the player's capsule when
            // the camera is pushed up close.
            Assert.DoesNotContain(buffer.Take(n), c => walls.Contains(c));
        }
        }
    }

    [Fact]
    public void The_point_of_view_aim_keeps_its_vertical_axis_within_limits_and_the_hard_lock_sits_on_the_target()
    {
        var w = _worlds.Create();
        VirtualCamera vcam;
        Transform head;
        using (w.Enter())
        {
            head = new GameObject("head").Transform;
            head.Position = new Vector3(1, 2, 3);
            new GameObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            vcam = new GameObject("vcam").AddComponent<VirtualCamera>(v => v.Follow = head);
        }
        vcam.AddBody<HardLockToTarget>();
        var aim = vcam.AddAim<PointOfViewAim>();
        aim.VerticalAxis.MinValue = -80f;
        aim.VerticalAxis.MaxValue = 80f;

        // Values beyond the limits are clamped, 30 passes unchanged and NaN becomes 0, so a bad
        // input cannot stick in the axis.
        foreach (var (set, expected) in new[] { (-500f, -80f), (500f, 80f), (30f, 30f), (float.NaN, 0f) })
        {
            aim.VerticalAxis.Value = set;
            w.Step();
            Assert.Equal(expected, aim.VerticalAxis.Value);
            var forward = Vector3.Transform(Vector3.UnitZ, vcam.Transform.Rotation);
            // A positive vertical value looks down. At 30 the forward Y is -0.5, whose arcsine is
            // -30, hence the minus sign.
            Assert.Equal(-expected, MathF.Asin(forward.Y) * 180f / MathF.PI, 2);
        }
        aim.HorizontalAxis.Value = 190f;
        w.Step();
        // The horizontal axis wraps instead of clamping: 190 - 360 = -170.
        Assert.Equal(-170f, aim.HorizontalAxis.Value, 3);
        Assert.True(Vector3.Distance(head.Position, vcam.Transform.Position) < 1e-5f);

        // A disabled aim leaves the rotation to the virtual camera's own object.
        aim.Enabled = false;
        vcam.Transform.Rotation = Rotations.Euler(10, 20, 0);
        w.Step();
        Assert.True(Quaternion.Dot(Rotations.Euler(10, 20, 0), MainOf(w).Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void The_live_virtual_camera_of_highest_priority_drives_the_main_camera()
    {
        var w = _worlds.Create();
        VirtualCamera low, high;
        Camera main;
        using (w.Enter())
        {
            main = new GameObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            low = new GameObject("low").AddComponent<VirtualCamera>(v => v.Priority = 5);
            low.Transform.Position = new Vector3(1, 0, 0);
            high = new GameObject("high").AddComponent<VirtualCamera>(v => v.Priority = 20);
            high.Transform.Position = new Vector3(2, 0, 0);
        }
        w.Step();
        Assert.Equal(2f, main.Transform.Position.X);
        // Both cameras were live and 20 beat 5; with that one disabled, the next step has to fall
        // back to the camera at X = 1.
        high.Enabled = false;
        w.Step();
        Assert.Equal(1f, main.Transform.Position.X);
    }

    /// <summary>
    /// Reads the camera the rig system itself has picked, so it works without entering the world.
    /// It expects a step to have run with a main camera present.
    /// </summary>
    private static Camera MainOf(World w) => CameraRigSystem.Of(w).MainCamera!;
}
