/*
 * Checks what RenderScene gathers from a world into a RenderFrame: opaque and transparent items,
 * particles, camera, light, sky and fog. Shape and LookingForward place renderers and a camera,
 * Collect fills a new frame for a view of 800 by 600, and Names turns the items into names to
 * compare. Objects are told apart by the names of their materials. The last test reuses one frame
 * to show that repeated collecting allocates nothing.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;

namespace Brindle.Engine.Tests.Rendering;

public sealed class RenderSceneTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    /// <summary>
    /// A null mesh argument becomes a box, so a test that wants no mesh must clear it afterwards. A
    /// null material stays null and leaves the choice to the scene.
    /// </summary>
    private static MeshRenderer Shape(World world, string name, Vector3 position, Material? material = null, Mesh? mesh = null)
    {
        var go = new GameObject(world, name);
        go.Transform.Position = position;
        return go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh ?? Mesh.Box;
            r.SharedMaterial = material;
        });
    }

    /// <summary>
    /// The transform is left alone, which puts the camera at the origin looking along +Z. Shapes
    /// with positive z are in front of it, and their depth equals their z.
    /// </summary>
    private static Camera LookingForward(World world)
    {
        var go = new GameObject(world, "cam") { Tag = Camera.MainCameraTag };
        return go.AddComponent<Camera>();
    }

    private static RenderFrame Collect(World world)
    {
        var frame = new RenderFrame();
        RenderScene.Of(world).Collect(frame, 800, 600);
        return frame;
    }

    /// <summary>
    /// A span cannot be used with LINQ, so the names are copied in a loop. They come from the
    /// materials, not from the game objects.
    /// </summary>
    private static string[] Names(ReadOnlySpan<RenderItem> items)
    {
        var names = new string[items.Length];
        for (int i = 0; i < items.Length; i++) names[i] = items[i].Material.Name;
        return names;
    }

    [Fact]
    public void Only_enabled_renderers_with_a_mesh_on_active_objects_in_view_are_drawn()
    {
        var world = _worlds.Create();
        LookingForward(world);
        Shape(world, "visible", new Vector3(0, 0, 5), new Material(Color.Red, "visible"));
        var disabled = Shape(world, "disabled", new Vector3(1, 0, 5), new Material(Color.Red, "disabled"));
        disabled.Enabled = false;
        var parent = new GameObject(world, "parent");
        var child = Shape(world, "child", new Vector3(0, 1, 5), new Material(Color.Red, "child"));
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        var meshless = Shape(world, "meshless", new Vector3(0, 0, 6), new Material(Color.Red, "meshless"));
        meshless.Mesh = null;
        Shape(world, "behind", new Vector3(0, 0, -5), new Material(Color.Red, "behind"));
        Shape(world, "far left", new Vector3(-400, 0, 5), new Material(Color.Red, "far left"));
        var destroyed = Shape(world, "destroyed", new Vector3(0, -1, 5), new Material(Color.Red, "destroyed"));
        world.DestroyImmediate(destroyed.GameObject);

        var frame = Collect(world);
        Assert.Equal(["visible"], Names(frame.Opaque));
        // Only "behind" and "far left" count as culled. The disabled, inactive, meshless and
        // destroyed shapes drop out without being counted.
        Assert.Equal(2, frame.Culled);

        parent.SetActive(true);
        disabled.Enabled = true;
        // The names are sorted because this test makes no claim about the order of opaque items.
        Assert.Equal(["child", "disabled", "visible"], Names(Collect(world).Opaque).Order());
    }

    [Fact]
    public void Items_carry_the_world_matrix_and_the_default_material_when_none_is_set()
    {
        var world = _worlds.Create();
        LookingForward(world);
        var r = Shape(world, "box", new Vector3(1, 2, 9));
        r.Transform.EulerAngles = new Vector3(10, 20, 30);
        r.Transform.LocalScale = new Vector3(2, 1, 3);
        var item = Collect(world).Opaque[0];
        Assert.Equal(r.Transform.LocalToWorldMatrix, item.World);
        Assert.Same(RenderScene.Of(world).DefaultMaterial, item.Material);
        // Depth is measured along the view axis. The straight distance to (1, 2, 9) would be about
        // 9.27.
        Assert.Equal(9f, item.Depth, 3);
    }

    [Fact]
    public void Transparent_items_come_separately_farthest_first()
    {
        var world = _worlds.Create();
        LookingForward(world);
        // The distances are neither rising nor falling, so keeping or reversing the order of
        // creation would fail the test.
        foreach (var z in new[] { 4f, 12f, 8f })
            Shape(world, "glass", new Vector3(0, 0, z), new Material(Color.White, $"glass{z}") { IsTransparent = true });
        // Farther away than each of the panes, yet listed apart from them because it is opaque.
        Shape(world, "wall", new Vector3(0, 0, 20), new Material(Color.Gray, "wall"));
        var frame = Collect(world);
        Assert.Equal(["wall"], Names(frame.Opaque));
        Assert.Equal(["glass12", "glass8", "glass4"], Names(frame.Transparent));
    }

    [Fact]
    public void Sky_light_and_fog_come_from_the_active_scene_and_reset_with_each_load()
    {
        var world = _worlds.Create();
        _worlds.Scenes.Register("foggy", w =>
        {
            LookingForward(w);
            var s = RenderSettings.Of(w);
            s.Fog = true;
            s.AmbientIntensity = 2f;
            s.Skybox = new Material();
            s.Skybox.SetColor("_Tint", Color.Blue);
            var sun = new GameObject(w, "sun");
            // Turned to shine straight down, so its direction differs from that of the unrotated
            // light below.
            sun.Transform.EulerAngles = new Vector3(90, 0, 0);
            sun.AddComponent<Light>(l => l.Intensity = 0.5f);
            var bright = new GameObject(w, "bright");
            bright.AddComponent<Light>(l => { l.Intensity = 2f; l.Color = Color.Red; });
        });
        _worlds.Scenes.Register("plain", LookingForwardScene);
        world.LoadSceneImmediate("foggy");

        var frame = Collect(world);
        Assert.True(frame.Fog);
        Assert.Equal(Color.Blue, frame.ClearColor);
        // The stronger of the two lights is taken, and its colour is multiplied by its intensity:
        // red × 2 gives (2, 0, 0). The direction on the next line belongs to the same light.
        Assert.Equal(new Color(2f, 0f, 0f), frame.LightColor);
        Assert.Equal(Vector3.UnitZ, frame.LightDirection);
        var defaults = new RenderSettings();
        // The default ambient colour times the scene's intensity of 2.
        Assert.Equal(defaults.AmbientColor.R * 2f, frame.Ambient.R, 4);

        // The second scene sets neither fog, light nor skybox, so anything left over from the
        // first would show in the frame.
        world.LoadSceneImmediate("plain");
        frame = Collect(world);
        Assert.False(frame.Fog);
        Assert.False(frame.HasLight);
        Assert.Equal(defaults.SkyTint, frame.ClearColor);

        // With a solid colour the camera's background replaces the sky tint.
        RenderScene.Of(world).MainCamera!.ClearFlags = CameraClearFlags.SolidColor;
        RenderScene.Of(world).MainCamera!.BackgroundColor = Color.Magenta;
        Assert.Equal(Color.Magenta, Collect(world).ClearColor);

        static void LookingForwardScene(World w) => LookingForward(w);
    }

    [Fact]
    public void Without_a_camera_only_the_sky_is_given()
    {
        var world = _worlds.Create();
        Shape(world, "box", new Vector3(0, 0, 5));
        var frame = Collect(world);
        Assert.False(frame.HasCamera);
        Assert.Equal(0, frame.OpaqueCount);
    }

    [Fact]
    public void Collecting_a_frame_allocates_nothing_once_its_arrays_have_grown()
    {
        var world = _worlds.Create();
        LookingForward(world);
        // Integer division and remainder lay out 20 columns (x from -10 to 9) and 15 rows (y from
        // -7 to 7). Each seventh shape is transparent, so both item lists are in use.
        for (int i = 0; i < 300; i++) Shape(world, "box", new Vector3(i % 20 - 10, i / 20 - 7, 30), new Material(Color.Red, "m") { IsTransparent = i % 7 == 0 });
        new GameObject(world, "fx").AddComponent<ParticleSystem>(p => p.RateOverTime = 100f);
        world.RunFor(0.5f);
        var frame = new RenderFrame();
        var scene = RenderScene.Of(world);
        // The calls before the measurement let the frame's arrays grow to their final size, which
        // would otherwise count as allocation.
        scene.Collect(frame, 1280, 720);
        scene.Collect(frame, 1280, 720);
        // The counter covers only the current thread, so tests running in parallel do not disturb
        // it. The asserts come after the second reading because they may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) scene.Collect(frame, 1280, 720);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Each shape ends up in exactly one of the three counts, whether or not it is in view.
        Assert.Equal(300, frame.OpaqueCount + frame.TransparentCount + frame.Culled);
        Assert.Single(frame.Particles);
        Assert.Equal(0, allocated);
    }
}
