using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Rendering;

/// <summary>
/// Lighting and sky of the active scene of a World: each scene load starts from the defaults, and the
/// scene's builder sets what it needs. Reach it with <see cref="Of(World)"/>, or <see cref="Current"/> from
/// game code. Main-thread only.
/// </summary>
public sealed class RenderSettings
{
    private float _ambientIntensity = 1f;

    /// <summary>The settings of the current World's active scene.</summary>
    public static RenderSettings Current => Of(World.Current);

    /// <summary>The settings of the World's active scene.</summary>
    public static RenderSettings Of(World world) => RenderScene.Of(world).Settings;

    /// <summary>Factor of the ambient light, 0 to 8 (1 by default).</summary>
    public float AmbientIntensity
    {
        get => _ambientIntensity;
        set => _ambientIntensity = float.IsFinite(value) ? Math.Clamp(value, 0f, 8f) : 1f;
    }

    /// <summary>The colour of the ambient light before <see cref="AmbientIntensity"/>.</summary>
    public Color AmbientColor { get; set; } = new(0.35f, 0.37f, 0.42f);

    /// <summary>The sky colour that cameras clearing to the sky show, unless <see cref="Skybox"/> has a "_Tint".</summary>
    public Color SkyTint { get; set; } = new(0.53f, 0.70f, 0.88f);

    /// <summary>A sky material; its colour parameter "_Tint", when set, is the sky colour.</summary>
    public Material? Skybox { get; set; }

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.7f, 0.75f, 0.8f);

    /// <summary>Linear fog from this distance…</summary>
    public float FogStartDistance { get; set; } = 20f;

    /// <summary>…to full fog at this distance.</summary>
    public float FogEndDistance { get; set; } = 120f;

    /// <summary>The colour a camera clearing to the sky shows.</summary>
    public Color SkyColor
    {
        get
        {
            if (Skybox is { } sky && sky.HasProperty(TintId)) return sky.GetColor(TintId);
            return SkyTint;
        }
    }

    internal static readonly int TintId = Material.PropertyToID("_Tint");
}
