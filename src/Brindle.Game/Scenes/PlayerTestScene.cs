using System.Numerics;
using Brindle.Engine.CameraRig;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Game.Match;
using Brindle.Game.Player;

namespace Brindle.Game.Scenes;

/// <summary>
/// The player test scene ("PlayerTest"): a lit floor with surfaces of several footstep kinds, a ladder, a
/// knife pick-up, a kill volume, and the player camera rig; the local body is created from
/// "Player_Network_Test" (networked when in a room).
/// </summary>
public static class PlayerTestScene
{
    public const string SceneName = "PlayerTest";

    public static void Register(SceneRegistry scenes, TemplateRegistry templates)
    {
        PlayerTemplates.Register(templates);
        scenes.Register(SceneName, Build);
    }

    private static void Build(World world)
    {
        var settings = RenderSettings.Of(world);
        settings.SkyTint = new Color(0.55f, 0.75f, 0.95f);
        settings.AmbientIntensity = 0.9f;
        var sun = new GameObject(world, "Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>(l => l.Intensity = 1f);

        Solid(world, "Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), new Color(0.45f, 0.62f, 0.38f));
        Surface(world, "Sand", new Vector3(-6, 0.01f, 4), FootStepLayer.LayerFootStep.Sand, new Color(0.9f, 0.8f, 0.55f));
        Surface(world, "Metal", new Vector3(0, 0.01f, 6), FootStepLayer.LayerFootStep.Metal, new Color(0.6f, 0.62f, 0.66f));
        Surface(world, "Wood", new Vector3(6, 0.01f, 4), FootStepLayer.LayerFootStep.Wood, new Color(0.6f, 0.42f, 0.25f));
        Solid(world, "LadderWall", new Vector3(-8, 2.5f, -4), new Vector3(3, 5, 0.4f), new Color(0.75f, 0.7f, 0.65f));
        Solid(world, "LadderTop", new Vector3(-8, 4.9f, -5.7f), new Vector3(3, 0.2f, 3), new Color(0.75f, 0.7f, 0.65f));
        var ladder = new GameObject(world, "Ladder");
        ladder.Transform.Position = new Vector3(-8, 2.6f, -3.5f);
        ladder.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.2f, 5.2f, 0.8f); c.IsTrigger = true; });
        ladder.AddComponent<c_Ladder>();
        var pickup = new GameObject(world, "KnifePickup");
        pickup.Transform.Position = new Vector3(5, 0.5f, -4);
        pickup.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.5f, 1f, 1.5f); c.IsTrigger = true; });
        pickup.AddComponent<TriggerWeaponTake>();
        Shape(pickup, new Vector3(0.4f, 0.1f, 0.4f), new Color(0.9f, 0.3f, 0.2f));
        var border = new GameObject(world, "KillVolume");
        border.Transform.Position = new Vector3(0, -6f, 0);
        border.AddComponent<BoxCollider>(c => { c.Size = new Vector3(200, 2, 200); c.IsTrigger = true; });
        border.AddComponent<DamageBorder>();

        var main = new GameObject(world, "MainCamera") { Tag = Camera.MainCameraTag };
        main.Transform.Position = new Vector3(0, 3, -8);
        main.AddComponent<Camera>();
        var rig = new GameObject(world, "PlayerCamera");
        rig.AddComponent<VirtualCamera>();
        var controls = new ThirdPersonInputActions(world.Input);
        rig.AddComponent<PlayerCameraController>(c => c.mouselookAction = controls.PlayerControls.MouseLook);
        rig.AddComponent<PlayerSpawner>();
    }

    private static void Solid(World world, string name, Vector3 position, Vector3 size, Color color)
    {
        var go = new GameObject(world, name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        Shape(go, size, color);
    }

    private static void Surface(World world, string name, Vector3 position, FootStepLayer.LayerFootStep kind, Color color)
    {
        var go = new GameObject(world, name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(c => c.Size = new Vector3(4, 0.02f, 4));
        go.AddComponent<FootstepSurfaceLayer>(s => s.layer = new FootStepLayer(kind));
        Shape(go, new Vector3(4, 0.02f, 4), color);
    }

    private static void Shape(GameObject parent, Vector3 size, Color color)
    {
        var look = parent.CreateChild("Look");
        look.Transform.LocalScale = size;
        look.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Box; r.SharedMaterial = new Material(color, parent.Name); });
    }

    /// <summary>Creates the local body at start: networked in a room, a plain copy otherwise.</summary>
    private sealed class PlayerSpawner : Behaviour
    {
        public override void Start()
        {
            if (PlayerSetup.Instance is not null) return;
            var at = new Vector3(0, 0.05f, -2);
            var body = GameNetwork.InRoom
                ? GameNetwork.Instantiate(PlayerTemplates.PlayerNetworkTest, at, Quaternion.Identity)
                : World.Instantiate(PlayerTemplates.PlayerNetworkTest, at, Quaternion.Identity);
            if (body?.GetComponent<PlayerMovementController>() is { } m)
            {
                m.Enabled = true;
                m.SetViewMode(false);
            }
        }
    }
}
