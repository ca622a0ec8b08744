using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Rendering;

/// <summary>
/// A perspective view from its object's position along its forward (+Z), +X right, +Y up. The main
/// camera of a World is the first enabled camera on an active object tagged "MainCamera"; the window
/// draws from it (or, without one, from the active camera of the highest <see cref="Depth"/>).
/// Screen points are in pixels from the top-left corner of the viewport, y downwards. Main-thread only.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;

    /// <summary>The main camera of the current World, or null.</summary>
    public static Camera? Main => World.CurrentOrNull is { } w ? RenderScene.Of(w).MainCamera : null;

    /// <summary>The camera the current World's picture is being drawn from, or null outside drawing.</summary>
    public static Camera? Current => World.CurrentOrNull is { } w ? RenderScene.Of(w).CurrentCamera : null;

    /// <summary>Vertical field of view in degrees, 1 to 179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>Distance of the near clipping plane, in units (at least 0.001).</summary>
    public float NearClipPlane
    {
        get => _near;
        set => _near = float.IsFinite(value) ? MathF.Max(0.001f, value) : 0.3f;
    }

    /// <summary>Distance of the far clipping plane, in units (always beyond the near plane).</summary>
    public float FarClipPlane
    {
        get => MathF.Max(_far, _near + 0.001f);
        set => _far = float.IsFinite(value) ? value : 1000f;
    }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>The clear colour when <see cref="ClearFlags"/> is <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Among cameras without the main tag, the highest depth is drawn.</summary>
    public float Depth { get; set; }

    /// <summary>The size in pixels of the picture this camera was last drawn into (1280×720 until drawn).</summary>
    public Vector2 ViewportSize { get; set; } = new(1280, 720);

    /// <summary>Width over height of <see cref="ViewportSize"/>.</summary>
    public float Aspect => ViewportSize.Y > 0 ? ViewportSize.X / ViewportSize.Y : 1f;

    /// <summary>World to camera space (camera looking along +Z), for row vectors as System.Numerics uses them.</summary>
    public Matrix4x4 ViewMatrix => ComputeView(Transform.Position, Transform.Rotation);

    /// <summary>World to clip space for the viewport this camera was last drawn into.</summary>
    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix(Aspect);

    /// <summary>Camera to clip space for an aspect ratio, depth mapped to -1 (near) … 1 (far).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => ComputeProjection(FieldOfView, aspect, NearClipPlane, FarClipPlane);

    /// <summary>
    /// The screen point of a world position for a viewport in pixels: x right and y down from the top-left
    /// corner, z the distance in front of the camera along its forward (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 position, Vector2 viewportSize)
    {
        float aspect = viewportSize.Y > 0 ? viewportSize.X / viewportSize.Y : 1f;
        var view = Vector3.Transform(position, ViewMatrix);
        float f = 1f / MathF.Tan(FieldOfView * Rotations.Deg2Rad * 0.5f);
        float w = MathF.Abs(view.Z) < 1e-6f ? (view.Z < 0 ? -1e-6f : 1e-6f) : view.Z;
        float ndcX = view.X * f / aspect / w;
        float ndcY = view.Y * f / w;
        return new Vector3((ndcX + 1f) * 0.5f * viewportSize.X, (1f - ndcY) * 0.5f * viewportSize.Y, view.Z);
    }

    /// <summary><see cref="WorldToScreenPoint(Vector3, Vector2)"/> for <see cref="ViewportSize"/>.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => WorldToScreenPoint(position, ViewportSize);

    /// <summary>
    /// The ray from the near plane through a screen point (pixels from the top-left, y down) for a
    /// viewport size in pixels. Its direction is a unit vector.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 viewportSize)
    {
        float width = MathF.Max(1f, viewportSize.X);
        float height = MathF.Max(1f, viewportSize.Y);
        float ndcX = screenPoint.X / width * 2f - 1f;
        float ndcY = 1f - screenPoint.Y / height * 2f;
        float f = 1f / MathF.Tan(FieldOfView * Rotations.Deg2Rad * 0.5f);
        var local = Vector3.Normalize(new Vector3(ndcX * (width / height) / f, ndcY / f, 1f));
        var rotation = Transform.Rotation;
        var direction = Vector3.Normalize(Vector3.Transform(local, rotation));
        var origin = Transform.Position + direction * (NearClipPlane / local.Z);
        return new Ray(origin, direction);
    }

    /// <summary><see cref="ScreenPointToRay(Vector2, Vector2)"/> for <see cref="ViewportSize"/>.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, ViewportSize);

    internal override void OnAttached() => RenderScene.Of(World).Add(this);

    internal override void OnDetached() => RenderScene.Of(World).Remove(this);

    internal static Matrix4x4 ComputeView(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    internal static Matrix4x4 ComputeProjection(float fieldOfView, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfView * Rotations.Deg2Rad * 0.5f);
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 1f;
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, 1f,
            0f, 0f, -2f * far * near / range, 0f);
    }
}
