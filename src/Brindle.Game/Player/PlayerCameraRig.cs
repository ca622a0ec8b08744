using Brindle.Engine.CameraRig;
using Brindle.Engine.Core;
using Brindle.Engine.Rendering;

namespace Brindle.Game.Player;

/// <summary>Builds a level's player camera: the main camera (when the level has none) and the virtual camera with its <see cref="PlayerCameraController"/>.</summary>
public static class PlayerCameraRig
{
    /// <summary>Creates the rig in <paramref name="world"/>; the look action comes from a fresh input map owned by the rig.</summary>
    public static PlayerCameraController Build(World world, float sensitivity = 2f)
    {
        ArgumentNullException.ThrowIfNull(world);
        var main = RenderScene.Of(world).MainCamera;
        if (main is null)
        {
            var go = new GameObject(world, "MainCamera") { Tag = Camera.MainCameraTag };
            main = go.AddComponent<Camera>();
        }
        var rig = new GameObject(world, "PlayerCamera");
        // Until the local body arrives the rig drives the main camera from where it stands: the level's own first view.
        rig.Transform.SetPositionAndRotation(main.Transform.Position, main.Transform.Rotation);
        rig.AddComponent<VirtualCamera>();
        var controls = new ThirdPersonInputActions(world.Input);
        rig.AddComponent<ControlsOwner>(o => o.Controls = controls);
        return rig.AddComponent<PlayerCameraController>(c =>
        {
            c.mouselookAction = controls.PlayerControls.MouseLook;
            c.Sensitivity = sensitivity;
        });
    }

    /// <summary>Releases the rig's input map with the rig.</summary>
    private sealed class ControlsOwner : Behaviour
    {
        public ThirdPersonInputActions? Controls;

        public override void OnDestroy() => Controls?.Dispose();
    }
}
