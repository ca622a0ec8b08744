/*
 * Checks how Camera maps between world and screen, what its projection does to depth, and which
 * camera RenderScene picks to draw a world. MakeCamera places a camera in a given world, and the
 * mapping tests then use a fixed 1280 by 720 viewport with its origin at the top left. Points go
 * through WorldToScreenPoint, and one test sends the result back through ScreenPointToRay to show
 * that the two agree. Selection tests use two worlds to show that neither affects the other.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;

namespace Brindle.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private static readonly Vector2 Viewport = new(1280, 720);
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    /// <summary>
    /// The world is passed to the GameObject directly, so callers need no Enter scope to build a
    /// camera.
    /// </summary>
    private Camera MakeCamera(World world, Vector3 position, Vector3 euler, string tag = "Untagged")
    {
        var go = new GameObject(world, "cam") { Tag = tag };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0, 0)]    // straight ahead: the centre
    [InlineData(2f, 0f, 10f, 1, 0)]    // to the right: right of centre
    [InlineData(0f, 2f, 10f, 0, -1)]   // above: higher up the screen, so a smaller y
    [InlineData(-2f, -2f, 10f, -1, 1)]
    public void World_points_land_where_the_view_puts_them(float x, float y, float z, int signX, int signY)
    {
        var cam = MakeCamera(_worlds.Create(), Vector3.Zero, Vector3.Zero);
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z), Viewport);
        Assert.Equal(z, s.Z, 4);
        // Rounding to a thousandth of a pixel removes float noise, so that a point on the centre
        // line gives a sign of exactly 0.
        Assert.Equal(signX, Math.Sign(MathF.Round(s.X - 640f, 3)));
        Assert.Equal(signY, Math.Sign(MathF.Round(s.Y - 360f, 3)));
    }

    [Fact]
    public void Points_behind_the_camera_have_a_negative_depth()
    {
        var cam = MakeCamera(_worlds.Create(), new Vector3(0, 0, 10), new Vector3(0, 180, 0));
        // The camera stands at z = 10 and is turned to look toward -Z, so z = 15 is 5 behind it
        // and z = 5 is 5 in front.
        Assert.Equal(-5f, cam.WorldToScreenPoint(new Vector3(0, 0, 15), Viewport).Z, 4);
        Assert.Equal(5f, cam.WorldToScreenPoint(new Vector3(0, 0, 5), Viewport).Z, 4);
    }

    [Fact]
    public void The_edge_of_the_field_of_view_meets_the_edge_of_the_screen()
    {
        var cam = MakeCamera(_worlds.Create(), Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 90f;
        // With 90 degrees vertically, a point as high as it is far sits on the top edge.
        var top = cam.WorldToScreenPoint(new Vector3(0f, 4f, 4f), Viewport);
        Assert.Equal(0f, top.Y, 2);
        // The field of view is vertical, so the horizontal reach grows with the aspect ratio: at
        // distance 4 the right edge is at 4 * 1280 / 720, about 7.11.
        var right = cam.WorldToScreenPoint(new Vector3(4f * Viewport.X / Viewport.Y, 0f, 4f), Viewport);
        Assert.Equal(Viewport.X, right.X, 2);
    }

    [Fact]
    public void A_ray_through_a_points_screen_position_passes_through_the_point()
    {
        var cam = MakeCamera(_worlds.Create(), new Vector3(3f, 5f, -7f), new Vector3(25f, -40f, 10f));
        var points = new[] { new Vector3(0, 0, 0), new Vector3(-4, 1, 3), new Vector3(2, -3, 1) };
        foreach (var p in points)
        {
            var screen = cam.WorldToScreenPoint(p, Viewport);
            // Only a point in front can be matched, since the ray leaves the camera forward.
            Assert.True(screen.Z > 0f);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y), Viewport);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            var toPoint = p - ray.Origin;
            // Projects the point onto the unit direction. This gives the place on the ray closest
            // to it, so the distance measured below is the true miss.
            float along = Vector3.Dot(toPoint, ray.Direction);
            Assert.True(along > 0f);
            Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f, $"ray misses {p}");
            // The ray starts on the near plane.
            Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 3);
        }
    }

    [Fact]
    public void The_projection_maps_the_near_plane_to_minus_one_and_the_far_plane_to_one()
    {
        var cam = MakeCamera(_worlds.Create(), Vector3.Zero, Vector3.Zero);
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 200f;
        var p = cam.ProjectionMatrix(16f / 9f);
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 200f, 1), p);
        // The transformed W carries the view depth, and dividing by it gives the final depth. The
        // range is -1 to 1, so a renderer expecting 0 to 1 would not fit this matrix.
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_tagged_one_of_each_world()
    {
        var a = _worlds.Create("a");
        var b = _worlds.Create("b");
        var untagged = MakeCamera(a, Vector3.Zero, Vector3.Zero);
        // A higher depth must not make an untagged camera the main one; it counts only when the
        // drawing camera falls back.
        untagged.Depth = 5f;
        var mainA = MakeCamera(a, Vector3.One, Vector3.Zero, Camera.MainCameraTag);
        var mainB = MakeCamera(b, Vector3.One, Vector3.Zero, Camera.MainCameraTag);

        using (a.Enter()) Assert.Same(mainA, Camera.Main);
        using (b.Enter()) Assert.Same(mainB, Camera.Main);

        mainA.Enabled = false;
        using (a.Enter()) Assert.Null(Camera.Main);
        // Without a main camera the window draws from the active camera of the highest depth.
        Assert.Same(untagged, RenderScene.Of(a).DrawingCamera);

        mainA.Enabled = true;
        // The component stays enabled here, so this shows that an inactive GameObject rules out
        // its camera as well.
        mainA.GameObject.SetActive(false);
        Assert.Null(RenderScene.Of(a).MainCamera);

        a.DestroyImmediate(untagged.GameObject);
        // The only camera left in this world is on an inactive object, so there is nothing to draw
        // from and the result is null.
        Assert.Null(RenderScene.Of(a).DrawingCamera);
        Assert.Same(mainB, RenderScene.Of(b).MainCamera);
    }

    [Fact]
    public void Settings_refuse_values_that_would_break_the_projection()
    {
        var cam = MakeCamera(_worlds.Create(), Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = float.NaN;
        cam.NearClipPlane = -3f;
        cam.FarClipPlane = -10f;
        // The NaN is not stored. The negative planes are checked only for the rule that matters to
        // the projection: near above zero and far beyond near.
        Assert.Equal(60f, cam.FieldOfView);
        Assert.True(cam.NearClipPlane > 0f);
        Assert.True(cam.FarClipPlane > cam.NearClipPlane);
        // An aspect ratio of 0, as from a window without width, would divide by zero if used
        // directly; the matrix must still be finite.
        var m = cam.ProjectionMatrix(0f);
        Assert.True(float.IsFinite(m.M11) && float.IsFinite(m.M33) && float.IsFinite(m.M43));
    }
}
