/*
 * Fills the scene and template registries at start and holds the builder of the render test scene.
 * The short RegisterAll forwards to the full one with default timings; the full one adds two
 * builders itself and passes the registries on to the other scene classes. BuildRenderTest is
 * registered as a delegate, so registration itself creates no objects. When run, it sets up camera
 * and lighting through LevelKit, lays out the meshes and effects, and gives each mesh in the grid
 * a Spin that turns it every frame.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;

namespace Brindle.Game.Scenes;

/// <summary>Registers every scene and template of the game. Call once at start, before any World loads a scene.</summary>
public static class GameScenes
{
    public const string MainMenu = "MainMenu";
    public const string RenderTest = "RenderTest";

    public static void RegisterAll(SceneRegistry scenes, TemplateRegistry templates) => RegisterAll(scenes, templates, new MatchSceneTimings());

    /// <summary>Registers everything, the match's scenes with <paramref name="timings"/>.</summary>
    public static void RegisterAll(SceneRegistry scenes, TemplateRegistry templates, MatchSceneTimings timings, bool standInLevels = false)
    {
        // Both registries are checked before the first Register call, so a null one throws with
        // nothing half registered.
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(templates);
        scenes.Register(MainMenu, Menu.MenuScene.Build);
        scenes.Register(RenderTest, BuildRenderTest);
        PhysicsSandboxScene.Register(scenes);
        MatchScenes.Register(scenes, templates, timings, standInLevels);
        PlayerTestScene.Register(scenes, templates);
    }

    /// <summary>Every primitive and figure in a row of colours, a transparent glowing pane, emission, fog and particles.</summary>
    private static void BuildRenderTest(World world)
    {
        LevelKit.MainCamera(world, new Vector3(0f, 4f, -10f), new Vector3(0f, 0.5f, 2f));
        LevelKit.Lighting(world, new LevelLook
        {
            FogColor = new Color(0.7f, 0.75f, 0.8f),
            FogStart = 15f,
            FogEnd = 60f,
            Ambient = 1f,
            SunAngles = new Vector3(45f, 30f, 0f),
        });
        // The sky comes from a sky material here, to show that path.
        var settings = RenderSettings.Of(world);
        settings.Skybox = new Material(Color.White, "Sky");
        settings.Skybox.SetColor("_Tint", new Color(0.45f, 0.65f, 0.90f));

        LevelKit.Shape(world, "Ground", Mesh.Plane, new Vector3(0f, 0f, 5f), new Vector3(4f, 1f, 4f), new Color(0.35f, 0.55f, 0.30f));
        Color[] palette =
        [
            Color.Red, Color.Green, Color.Blue, Color.Yellow, Color.Cyan,
            Color.Magenta, Color.White, Color.Gray, new Color(1f, 0.5f, 0f), new Color(0.5f, 0.2f, 0.8f),
        ];
        var meshes = Mesh.BuiltIn;
        // Counts the meshes placed, apart from i, so the skipped plane leaves no hole in the grid.
        int shown = 0;
        for (int i = 0; i < meshes.Count; i++)
        {
            var mesh = meshes[i];
            if (mesh == Mesh.Plane) continue;
            // Five columns, 2 apart and centred on x = 0: shown = 0 gives -4, shown = 4 gives 4.
            float x = (shown % 5 - 2) * 2f;
            // The integer division must come before the multiplication to give whole rows: shown =
            // 7 gives 7 / 5 = 1, so z = 3 (and x = 0).
            float z = shown / 5 * 3f;
            var scale = mesh == Mesh.Capsule || mesh == Mesh.Cylinder ? new Vector3(0.6f) : Vector3.One;
            // The modulo wraps the colours round when there are more meshes than palette entries.
            var go = LevelKit.Shape(world, mesh.Name, mesh, new Vector3(x, 0.7f, z), scale, palette[i % palette.Length]);
            // The lambda captures the variable shown, not a copy, so the speed depends on it
            // running before shown++ below. The first mesh turns at 30 degrees per second, the
            // sixth at 80.
            go.AddComponent<Spin>(s => s.DegreesPerSecond = new Vector3(0f, 30f + 10f * shown, 0f));
            shown++;
        }

        var glass = LevelKit.Shape(world, "Glass", Mesh.Box, new Vector3(0f, 1f, -2f), new Vector3(3f, 2f, 0.1f), new Color(0.6f, 0.9f, 1f, 0.35f));
        var glassRenderer = glass.GetComponent<MeshRenderer>()!;
        glassRenderer.SharedMaterial!.IsTransparent = true;
        glassRenderer.SharedMaterial.SetFloat(Material.HighlightName, 0.5f);

        var lamp = LevelKit.Shape(world, "Lamp", Mesh.Sphere, new Vector3(4f, 2.5f, 7f), new Vector3(0.6f), new Color(0.2f, 0.2f, 0.2f));
        lamp.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = new Color(1f, 0.9f, 0.3f);

        var fountain = new GameObject(world, "Fountain");
        fountain.Transform.Position = new Vector3(-4f, 0.2f, 7f);
        fountain.AddComponent<ParticleSystem>(p =>
        {
            // At 60 particles a second living 1.5 s each, about 90 are alive once the flow is
            // steady.
            p.RateOverTime = 60f;
            p.StartSpeed = 4f;
            p.StartLifetime = 1.5f;
            p.StartSize = 0.15f;
            p.GravityModifier = 0.6f;
            p.StartColor = new Color(0.4f, 0.8f, 1f);
            p.EndColor = new Color(1f, 1f, 1f, 0f);
        });

        var sparks = new GameObject(world, "Sparks");
        // Same position as the lamp, so the sparks come from it; move both together.
        sparks.Transform.Position = new Vector3(4f, 2.5f, 7f);
        sparks.AddComponent<ParticleSystem>(p =>
        {
            // With no steady rate, the particles come only from the burst below.
            p.RateOverTime = 0f;
            p.Duration = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 40));
            p.ShapeAngle = 180f;
            p.StartSpeed = 2.5f;
            p.StartLifetime = 0.9f;
            p.StartSize = 0.12f;
            p.StartColor = new Color(1f, 0.8f, 0.2f);
            p.EndColor = new Color(1f, 0.2f, 0f, 0f);
            p.EndSizeFactor = 0.2f;
        });
    }

    /// <summary>Turns its object at a steady rate (degrees per second about each axis).</summary>
    private sealed class Spin : Behaviour
    {
        public Vector3 DegreesPerSecond { get; set; }

        /// <summary>
        /// Scaling by the frame time keeps the speed independent of frame rate: 30 degrees per
        /// second over a 0.02 s frame is 0.6 degrees.
        /// </summary>
        public override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
    }
}
