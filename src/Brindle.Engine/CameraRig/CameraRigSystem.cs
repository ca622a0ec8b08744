using Brindle.Engine.Core;
using Brindle.Engine.Rendering;

namespace Brindle.Engine.CameraRig;

/// <summary>
/// Drives the camera the World is drawn from (<see cref="RenderScene.DrawingCamera"/>: the main camera)
/// from its live <see cref="VirtualCamera"/>s, after every late update of the frame. One per World,
/// created on first use; main-thread only.
/// </summary>
public sealed class CameraRigSystem : WorldSystem
{
    private readonly List<VirtualCamera> _virtualCameras = new();
    private int _enableCounter;

    private readonly World _world;

    private CameraRigSystem(World world) => _world = world;

    public static CameraRigSystem Of(World world)
    {
        var existing = world.GetSystem<CameraRigSystem>();
        if (existing is not null) return existing;
        var created = new CameraRigSystem(world);
        world.AddSystem(created);
        return created;
    }

    /// <summary>After the other frame-late systems (physics-free work such as animation).</summary>
    public override int Order => 100;

    /// <summary>The camera the rig places: the one the World is drawn from.</summary>
    public Camera? MainCamera => RenderScene.Of(_world).DrawingCamera;

    /// <summary>The virtual camera that drives the main camera now.</summary>
    public VirtualCamera? ActiveVirtualCamera
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var v in _virtualCameras)
            {
                if (!v || !v.IsActiveAndEnabled) continue;
                if (best is null || v.Priority > best.Priority || v.Priority == best.Priority && v.EnableOrder > best.EnableOrder) best = v;
            }
            return best;
        }
    }

    internal void AddVirtualCamera(VirtualCamera v)
    {
        v.EnableOrder = ++_enableCounter;
        if (!_virtualCameras.Contains(v)) _virtualCameras.Add(v);
    }

    internal void RemoveVirtualCamera(VirtualCamera v) => _virtualCameras.Remove(v);

    public override void OnLateUpdate(World world) => UpdateCameras(world.Time.DeltaTime);

    /// <summary>Updates the active virtual camera and puts the main camera at its pose.</summary>
    public void UpdateCameras(float deltaTime)
    {
        var active = ActiveVirtualCamera;
        if (active is null) return;
        var state = active.UpdateCameraState(deltaTime);
        var main = MainCamera;
        if (main is not null && !ReferenceEquals(main.GameObject, active.GameObject))
            main.Transform.SetPositionAndRotation(state.Position, state.Rotation);
    }
}
