using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Rendering;

/// <summary>
/// The rendering side of one World: its cameras, lights, renderers and emitters, its
/// <see cref="RenderSettings"/>, and <see cref="Collect"/>, which the window calls once per frame to
/// learn what to draw. Headless Worlds never collect. One per World (in its services); main-thread only.
/// </summary>
public sealed class RenderScene
{
    private readonly World _world;
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private RenderSettings _settings = new();
    private Scene? _settingsScene;
    private int _randomStreams;

    private RenderScene(World world)
    {
        _world = world;
        world.AddSystem(new ParticleSimulation(this));
    }

    /// <summary>The render scene of a World, made on first use.</summary>
    public static RenderScene Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get<RenderScene>() ?? world.Services.GetOrAdd(() => new RenderScene(world));
    }

    public IReadOnlyList<Renderer> Renderers => _renderers;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    internal List<ParticleSystem> ParticleSystemList => _particleSystems;

    /// <summary>The white material drawn for renderers without one.</summary>
    public Material DefaultMaterial { get; } = new(Color.White, "Default");

    /// <summary>The settings of the active scene (fresh defaults after each scene load).</summary>
    public RenderSettings Settings
    {
        get
        {
            var scene = _world.ActiveScene;
            if (!ReferenceEquals(scene, _settingsScene))
            {
                _settingsScene = scene;
                _settings = new RenderSettings();
            }
            return _settings;
        }
    }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.IsActiveAndEnabled && c.CompareTag(Camera.MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>The camera the picture is drawn from: the main camera, else the active one of highest depth.</summary>
    public Camera? DrawingCamera
    {
        get
        {
            var main = MainCamera;
            if (main is not null) return main;
            Camera? best = null;
            foreach (var c in _cameras)
                if (c.IsActiveAndEnabled && (best is null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>The camera being drawn from; set by the window around its drawing, null otherwise.</summary>
    public Camera? CurrentCamera { get; set; }

    /// <summary>The brightest enabled directional light on an active object, or null.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            foreach (var l in _lights)
                if (l.IsActiveAndEnabled && l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    /// <summary>
    /// Fills <paramref name="frame"/> with what the drawing camera sees in a picture of the given size in
    /// pixels: visible renderers (enabled, on active objects, with a mesh, inside the view), the light, the
    /// sky and fog, and emitters with live particles. Allocates nothing once the frame's arrays have grown.
    /// </summary>
    public void Collect(RenderFrame frame, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.Reset();
        frame.Width = Math.Max(1, width);
        frame.Height = Math.Max(1, height);
        var settings = Settings;
        var ambient = settings.AmbientColor;
        float ai = settings.AmbientIntensity;
        frame.Ambient = new Color(ambient.R * ai, ambient.G * ai, ambient.B * ai, 1f);
        frame.Fog = settings.Fog;
        frame.FogColor = settings.FogColor;
        frame.FogStart = settings.FogStartDistance;
        frame.FogEnd = MathF.Max(settings.FogEndDistance, settings.FogStartDistance + 0.001f);
        var light = MainLight;
        if (light is not null)
        {
            frame.HasLight = true;
            frame.LightDirection = Vector3.Normalize(light.Direction);
            float li = MathF.Max(0f, light.Intensity);
            frame.LightColor = new Color(light.Color.R * li, light.Color.G * li, light.Color.B * li, 1f);
        }

        var camera = DrawingCamera;
        frame.ClearColor = camera is { ClearFlags: CameraClearFlags.SolidColor } ? camera.BackgroundColor : settings.SkyColor;
        if (camera is null) return;

        camera.ViewportSize = new Vector2(frame.Width, frame.Height);
        var position = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        var view = Camera.ComputeView(position, rotation);
        float aspect = (float)frame.Width / frame.Height;
        float near = camera.NearClipPlane;
        float far = camera.FarClipPlane;
        frame.HasCamera = true;
        frame.Camera = camera;
        frame.CameraPosition = position;
        frame.CameraRotation = rotation;
        frame.View = view;
        frame.Projection = camera.ProjectionMatrix(aspect);

        float tanY = MathF.Tan(camera.FieldOfView * Rotations.Deg2Rad * 0.5f);
        float tanX = tanY * aspect;
        float secY = MathF.Sqrt(1f + tanY * tanY);
        float secX = MathF.Sqrt(1f + tanX * tanX);

        foreach (var r in _renderers)
        {
            if (r is not MeshRenderer { Mesh: { } mesh } || !r.Enabled || !r.GameObject.ActiveInHierarchy) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var data = mesh.Data;
            var centre = Vector3.Transform(Vector3.Transform(data.BoundsCenter, world), view);
            float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            float radius = data.BoundingRadius * scale;
            // Sphere against the view's pyramid: outside a side plane when beyond it by more than the radius.
            if (centre.Z + radius < near || centre.Z - radius > far
                || MathF.Abs(centre.X) - centre.Z * tanX > radius * secX
                || MathF.Abs(centre.Y) - centre.Z * tanY > radius * secY)
            {
                frame.Culled++;
                continue;
            }
            var material = r.DrawMaterial ?? DefaultMaterial;
            frame.Add(new RenderItem { Mesh = mesh, Material = material, World = world, Depth = centre.Z }, material.IsTransparent);
        }
        frame.SortTransparent();

        foreach (var ps in _particleSystems)
            if (ps.ParticleCount > 0 && ps.IsActiveAndEnabled) frame.Particles.Add(ps);
    }

    internal void Add(Renderer r) => _renderers.Add(r);

    internal void Remove(Renderer r) => _renderers.Remove(r);

    internal void Add(Camera c) => _cameras.Add(c);

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Light l) => _lights.Add(l);

    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(ParticleSystem p) => _particleSystems.Add(p);

    internal void Remove(ParticleSystem p) => _particleSystems.Remove(p);

    /// <summary>A generator for one emitter, seeded from the World's seed and the emitter's order.</summary>
    internal Random NextRandom() => new(unchecked(_world.Seed * 486187739 + ++_randomStreams));
}
