using System.Numerics;
using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Rendering;

/// <summary>
/// What one picture shows, filled by <see cref="RenderScene.Collect"/>: the camera, the light, the
/// visible meshes (opaque ones, and transparent ones sorted far to near) and the emitters with live
/// particles. The arrays are reused from frame to frame, so keep one frame object per window.
/// </summary>
public sealed class RenderFrame
{
    private RenderItem[] _opaque = new RenderItem[256];
    private RenderItem[] _transparent = new RenderItem[32];
    private float[] _sortKeys = new float[32];

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>False when the World has no active camera; then only <see cref="ClearColor"/> is shown.</summary>
    public bool HasCamera { get; internal set; }

    public Camera? Camera { get; internal set; }

    public Vector3 CameraPosition { get; internal set; }

    public Quaternion CameraRotation { get; internal set; }

    /// <summary>World to camera space (row vectors, camera looking along +Z).</summary>
    public Matrix4x4 View { get; internal set; }

    /// <summary>Camera to clip space, depth -1 (near) to 1 (far).</summary>
    public Matrix4x4 Projection { get; internal set; }

    public Color ClearColor { get; internal set; }

    /// <summary>Ambient colour already multiplied by its intensity.</summary>
    public Color Ambient { get; internal set; }

    public bool HasLight { get; internal set; }

    /// <summary>Unit direction the light travels in.</summary>
    public Vector3 LightDirection { get; internal set; }

    /// <summary>Light colour already multiplied by its intensity.</summary>
    public Color LightColor { get; internal set; }

    public bool Fog { get; internal set; }

    public Color FogColor { get; internal set; }

    public float FogStart { get; internal set; }

    public float FogEnd { get; internal set; }

    public int OpaqueCount { get; private set; }

    public int TransparentCount { get; private set; }

    public ReadOnlySpan<RenderItem> Opaque => _opaque.AsSpan(0, OpaqueCount);

    /// <summary>Farthest first.</summary>
    public ReadOnlySpan<RenderItem> Transparent => _transparent.AsSpan(0, TransparentCount);

    /// <summary>Active emitters with live particles.</summary>
    public List<ParticleSystem> Particles { get; } = new();

    /// <summary>Renderers left out because they were outside the camera's view.</summary>
    public int Culled { get; internal set; }

    internal void Reset()
    {
        OpaqueCount = 0;
        TransparentCount = 0;
        Culled = 0;
        Particles.Clear();
        HasCamera = false;
        Camera = null;
        HasLight = false;
    }

    internal void Add(in RenderItem item, bool transparent)
    {
        if (transparent)
        {
            if (TransparentCount == _transparent.Length)
            {
                Array.Resize(ref _transparent, _transparent.Length * 2);
                Array.Resize(ref _sortKeys, _transparent.Length);
            }
            _sortKeys[TransparentCount] = -item.Depth;
            _transparent[TransparentCount++] = item;
        }
        else
        {
            if (OpaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
            _opaque[OpaqueCount++] = item;
        }
    }

    internal void SortTransparent()
    {
        if (TransparentCount > 1) Array.Sort(_sortKeys, _transparent, 0, TransparentCount);
    }
}
