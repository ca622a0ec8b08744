using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Rendering;
using Brindle.Game.Player;

namespace Brindle.Game.Scenes;

public static partial class LevelKit
{
    /// <summary>
    /// The scene's main camera, tagged as such, at <paramref name="position"/> looking at <paramref name="lookAt"/>
    /// (default: along +Z). In a level the player camera rig takes it over once the local body exists, so place it
    /// where the level reads well before that: it is the first view of the level.
    /// </summary>
    /// <returns>The camera component.</returns>
    public static Camera MainCamera(World world, Vector3 position, Vector3? lookAt = null, string name = "Main Camera")
    {
        var go = new GameObject(world, name) { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        if (lookAt is { } target) go.Transform.LookAt(target);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// The player camera rig "PlayerCamera": the virtual camera that follows the local body and turns with the
    /// look input, <paramref name="sensitivity"/> degrees per unit of input. Build <see cref="MainCamera"/> first.
    /// </summary>
    /// <returns>The rig's controller.</returns>
    public static PlayerCameraController PlayerCamera(World world, float sensitivity = MouseLookSensitivity) =>
        PlayerCameraRig.Build(world, sensitivity);

    /// <summary>Sets the scene's sky, fog and ambient light from <paramref name="look"/> and places its one sun, "Sun".</summary>
    /// <returns>The sun.</returns>
    public static Light Lighting(World world, LevelLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        var settings = RenderSettings.Of(world);
        settings.SkyTint = look.Sky;
        settings.AmbientIntensity = look.Ambient;
        settings.Fog = look.Fog;
        settings.FogColor = look.FogColor ?? look.Sky;
        settings.FogStartDistance = look.FogStart;
        settings.FogEndDistance = look.FogEnd;

        var sun = new GameObject(world, "Sun");
        sun.Transform.EulerAngles = look.SunAngles;
        return sun.AddComponent<Light>(l => l.Intensity = look.SunIntensity);
    }
}
