using System.Runtime.CompilerServices;
using Brindle.Engine.Core;
using Brindle.Engine.Rendering;
using Brindle.Game.Player;

namespace Brindle.Game.Menu;

/// <summary>
/// The World's graphics quality (0 low, 1 medium, 2 high) and what each level costs: four-sample antialiasing
/// (taken when the window opens, so a change shows at the next start), blob shadows under the characters, the
/// share of particles emitted and the draw distance. It also applies the stored look sensitivity to the player
/// camera. Without a stored choice the level is picked from the first frames' timing and stored. One per World
/// (<see cref="Of"/>), applied every frame after the updates; main thread only.
/// </summary>
public sealed class GraphicsQuality : WorldSystem
{
    public const int Low = 0, Medium = 1, High = 2;

    /// <summary>The preference key of the chosen level.</summary>
    public const string PreferenceKey = "GameQuality";

    /// <summary>Frames skipped before the timing of the first frames is taken (start-up hitches).</summary>
    public const int ProbeSkipFrames = 30;

    /// <summary>Frames whose mean length chooses the default level.</summary>
    public const int ProbeFrames = 60;

    public static readonly string[] Names = ["Low", "Medium", "High"];

    private readonly World _world;
    private readonly ConditionalWeakTable<Camera, StrongBox<float>> _farPlanes = new();
    private readonly ConditionalWeakTable<ParticleSystem, StrongBox<(float Rate, int Max)>> _particles = new();
    private readonly ConditionalWeakTable<PlayerCameraController, StrongBox<float>> _look = new();
    private readonly List<BlobShadow> _shadows = new();
    private int _level = High;
    private int _probeCount;
    private double _probeStart;

    private GraphicsQuality(World world)
    {
        _world = world;
        if (world.LocalPreferences.HasKey(PreferenceKey)) _level = Math.Clamp(world.LocalPreferences.GetInt(PreferenceKey), Low, High);
        else if (world.Headless) _level = Low;
        else IsProbing = true;
    }

    public static GraphicsQuality Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(() =>
        {
            var q = new GraphicsQuality(world);
            world.AddSystem(q);
            return q;
        });
    }

    public override int Order => 900;

    /// <summary>The level in force (the engine's quality level).</summary>
    public int Level
    {
        get => _level;
        set
        {
            _level = Math.Clamp(value, Low, High);
            IsProbing = false;
        }
    }

    /// <summary>True while the default level is still being chosen from the first frames.</summary>
    public bool IsProbing { get; private set; }

    /// <summary>Whether the window opens with four-sample antialiasing: high quality only (not while probing).</summary>
    public bool Antialiasing => !IsProbing && _level == High;

    /// <summary>Whether characters cast blob shadows.</summary>
    public bool Shadows => _level >= Medium;

    /// <summary>The share of particles emitted.</summary>
    public float ParticleFactor => _level switch { Low => 0.25f, Medium => 0.6f, _ => 1f };

    /// <summary>How far cameras draw, metres.</summary>
    public float DrawDistance => _level switch { Low => 60f, Medium => 120f, _ => 1000f };

    /// <summary>The level chosen for a mean frame time of <paramref name="milliseconds"/>.</summary>
    public static int ChooseFor(double milliseconds) => milliseconds switch
    {
        > 30 => Low,
        > 20 => Medium,
        _ => High,
    };

    public override void OnLateUpdate(World world)
    {
        Probe();
        var scene = RenderScene.Of(world);
        foreach (var camera in scene.Cameras)
        {
            var box = _farPlanes.GetValue(camera, c => new StrongBox<float>(c.FarClipPlane));
            camera.FarClipPlane = Math.Min(box.Value, DrawDistance);
        }
        foreach (var ps in scene.ParticleSystems)
        {
            var box = _particles.GetValue(ps, p => new StrongBox<(float, int)>((p.RateOverTime, p.MaxParticles)));
            ps.RateOverTime = box.Value.Rate * ParticleFactor;
            ps.MaxParticles = Math.Max(1, (int)(box.Value.Max * ParticleFactor));
        }
        float look = LookSensitivity(world);
        foreach (var rig in world.FindObjectsOfType<PlayerCameraController>())
        {
            var box = _look.GetValue(rig, r => new StrongBox<float>(r.Sensitivity));
            rig.Sensitivity = box.Value * look / gx_Settings.DefaultSensitivity;
        }
        UpdateShadows(world);
    }

    private static float LookSensitivity(World world) =>
        world.LocalPreferences.HasKey("Sensivity") ? gx_Settings.CutToOneDecimal(world.LocalPreferences.GetFloat("Sensivity")) : gx_Settings.DefaultSensitivity;

    private void Probe()
    {
        if (!IsProbing) return;
        _probeCount++;
        double now = _world.Time.RealTimeSeconds;
        if (_probeCount == ProbeSkipFrames) _probeStart = now;
        if (_probeCount < ProbeSkipFrames + ProbeFrames) return;
        double ms = (now - _probeStart) * 1000.0 / ProbeFrames;
        _level = ChooseFor(ms);
        IsProbing = false;
        _world.LocalPreferences.SetInt(PreferenceKey, _level);
        _world.Log.Info($"Quality chosen from the first frames: {Names[_level]} ({ms:0.0} ms a frame)");
    }

    private void UpdateShadows(World world)
    {
        _shadows.RemoveAll(s => s.IsDestroyed);
        if (!Shadows)
        {
            foreach (var s in _shadows) s.GameObject.SetActive(false);
            return;
        }
        foreach (var body in world.FindObjectsOfType<PlayerSetup>()) Cast(body.GameObject);
        foreach (var figure in world.FindObjectsOfType<Appearance.PlayerSkinMainMenu>()) Cast(figure.GameObject);
        foreach (var s in _shadows) s.GameObject.SetActive(true);
    }

    private void Cast(GameObject caster)
    {
        if (caster.Transform.Find(BlobShadow.ObjectName) is null) _shadows.Add(BlobShadow.Attach(caster));
    }
}
