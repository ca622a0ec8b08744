/*
 * Builds the free-play playground in code: one call to Build places the camera, light, ground,
 * obstacles, moving parts and player manager in the given world. The camera and sun are made first
 * because later steps need them: the sun goes to DayAndNight, and the camera receives the
 * component that holds the prompt panel. SwitchPost is the shared way to make something movable by
 * a player, and takes the mover that Build describes. The class keeps only constant colours, so
 * whatever changes during play lives in the components it attaches.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Engine.UI;
using Brindle.Game.Level;

namespace Brindle.Game.Scenes;

/// <summary>
/// The default free-play map "Level_50_FreePlay", a playground: ramps up to a deck, a lift and a gate worked by
/// switches (look at one and press E or click), a launch pad that throws you onto the deck, a turning windmill and
/// a day-and-night cycle (F1 morning, F2 day, F3 night, F4 stop, F5 slower, F6 faster, F7 normal, Tab its menu).
/// Free mode: no round timer, no mode.
/// </summary>
public static class FreePlayScene
{
    public const string SceneName = "Level_50_FreePlay";

    private static readonly Color Grass = new(0.36f, 0.62f, 0.34f);
    private static readonly Color Stone = new(0.80f, 0.76f, 0.70f);
    /// <summary>
    /// Shared by the switch knobs and the lift platform, so a change here recolours both.
    /// </summary>
    private static readonly Color Switch = new(0.98f, 0.62f, 0.12f);

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var camera = LevelKit.MainCamera(world, new Vector3(0f, 9f, -24f), new Vector3(0f, 1f, 4f));
        var sun = LevelKit.Lighting(world, new LevelLook { Sky = new Color(0.55f, 0.78f, 0.98f), FogStart = 50f, FogEnd = 120f });
        LevelKit.PlayerCamera(world);

        LevelKit.Floor(world, Vector3.Zero, 60f, 60f, Grass);
        LevelKit.Walls(world, Vector3.Zero, 59f, 59f, 2.5f, 1f, Stone);

        // The deck, reached by a ramp from the south or by the launch pad.
        LevelKit.Block(world, "Deck", new Vector3(12f, 3f, 10f), new Vector3(12f, 0.6f, 12f), Stone);
        // The tilt lifts the north end by 12 × sin 15° ≈ 3.1 m. The upper face ends near height
        // 3.24 at z ≈ 4.2, just past the deck's south edge (z = 10 - 6 = 4) and just under its top
        // (3 + 0.3 = 3.3). Moving or resizing the deck means working out this centre and angle
        // again.
        LevelKit.Block(world, "Ramp", new Vector3(12f, 1.45f, -1.6f), new Vector3(5f, 0.5f, 12f), new Color(0.85f, 0.55f, 0.35f), Rotations.Euler(-15f, 0f, 0f));
        // The quarter turn lays the 8 m length along X instead of Z.
        LevelKit.Block(world, "SmallRamp", new Vector3(-14f, 0.6f, 4f), new Vector3(6f, 0.4f, 8f), new Color(0.85f, 0.55f, 0.35f), Rotations.Euler(-9f, 90f, 0f));

        var pad = LevelKit.Shape(world, "LaunchPad", Mesh.Cylinder, new Vector3(2f, 0.05f, 8f), new Vector3(2.4f, 0.1f, 2.4f), new Color(0.2f, 0.85f, 0.95f));
        // A round pad looks the same at any angle; the turn is there to point its forward axis
        // along +X, towards the deck, whose near edge is at x = 6.
        pad.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        pad.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(1f, 10f, 1f);
            c.IsTrigger = true;
        });
        pad.AddComponent<OnTriggerForce>(f => f.force = 7f);
        pad.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = new Color(0.05f, 0.3f, 0.35f);

        var lift = LevelKit.Block(world, "Lift", new Vector3(-6f, 0.25f, 14f), new Vector3(3f, 0.5f, 3f), Switch);
        lift.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        // The first place equals the lift's starting position, so the list begins where the block
        // already rests; keep the two in step. The post stands about 1.25 m clear of the
        // platform's side.
        SwitchPost(world, "LiftSwitch", new Vector3(-9f, 0f, 11f), "Lift", new Interactable.MoveObject
        {
            objectToMove = lift.Transform,
            worldMove = [new Vector3(-6f, 0.25f, 14f), new Vector3(-6f, 4f, 14f)],
            vel = 1.2f,
        });
        var gate = LevelKit.Block(world, "Gate", new Vector3(0f, 1.5f, 24f), new Vector3(8f, 3f, 0.5f), new Color(0.90f, 0.20f, 0.35f));
        // These places are offsets from where the gate starts, unlike the lift's world positions.
        // Lowering the 3 m gate by 2.9 takes its top from 3 m to 0.1 m, so it sinks almost wholly
        // into the ground.
        SwitchPost(world, "GateSwitch", new Vector3(5f, 0f, 21f), "Gate", new Interactable.MoveObject
        {
            objectToMove = gate.Transform,
            localMoveBasedOnOriginal = [Vector3.Zero, new Vector3(0f, -2.9f, 0f)],
            vel = 2f,
        });
        LevelKit.Shape(world, "Prize", Mesh.Star, new Vector3(0f, 1.2f, 27f), new Vector3(1.5f), new Color(1f, 0.82f, 0.3f)).AddComponent<SimpleRotator>(r => r.Direction = new Vector3(0f, 90f, 0f));

        // An empty hub at blade height carries both blades as children, so one rotator turns them
        // together. The tower is a separate object 1 m behind, which keeps it still. Each blade
        // reaches 4 m from the hub, down to 1 m above the ground.
        var mill = new GameObject(world, "Windmill");
        mill.Transform.Position = new Vector3(-16f, 5f, 20f);
        LevelKit.Shape(world, "MillTower", Mesh.Cylinder, new Vector3(-16f, 2.5f, 21f), new Vector3(1.2f, 2.5f, 1.2f), Stone);
        LevelKit.Shape(mill, "BladeA", Mesh.Box, Vector3.Zero, new Vector3(8f, 0.6f, 0.2f), new Color(0.95f, 0.95f, 0.98f));
        LevelKit.Shape(mill, "BladeB", Mesh.Box, Vector3.Zero, new Vector3(0.6f, 8f, 0.2f), new Color(0.95f, 0.95f, 0.98f));
        mill.AddComponent<SimpleRotator>(r => r.Direction = new Vector3(0f, 0f, 40f));

        DayAndNight(world, sun);
        camera.GameObject.AddComponent<Cam>(c => c.uiInteract = Prompt(world));
        LevelKit.FreePlayManager(world, SpawnLayout.Rows(new Vector3(0f, 0.1f, -12f), spacing: 2f));
    }

    /// <summary>A switch post on the interactive layer whose interaction moves <paramref name="mover"/> to its next place.</summary>
    private static void SwitchPost(World world, string name, Vector3 ground, string label, Interactable.MoveObject mover)
    {
        var post = LevelKit.Block(world, name, ground + new Vector3(0f, 0.6f, 0f), new Vector3(0.5f, 1.2f, 0.5f), Stone);
        // The knob rests on the post: the post ends at 1.2 m and the knob spans 1.2 to 1.5 m. Only
        // the knob gets the layer and the Interactable, so the post is plain scenery.
        var knob = LevelKit.Block(world, name + "Knob", ground + new Vector3(0f, 1.35f, 0f), new Vector3(0.6f, 0.3f, 0.6f), Switch);
        knob.Layer = PhysicsLayers.Of(world).NameToLayer("Interactive");
        // Searches children too, so the renderer is found even if the block keeps its visual on a
        // child object.
        var light = knob.GetComponentInChildren<MeshRenderer>()!;
        knob.AddComponent<Interactable>(i =>
        {
            i.objName = label;
            i.moveObject = [mover];
            i.recuo = 0.5f;
            i.materialChangePropetys = [new Interactable.MaterialChange { whos = light, changePropetyName = "_Color", changeColor = true, changePropetyColor = new Color(0.2f, 0.9f, 0.4f) }];
        });
        _ = post;
    }

    /// <summary>
    /// Makes the sky materials, clouds, stars and lamps, then hands them with the sun's transform
    /// to one WORLD component.
    /// </summary>
    private static void DayAndNight(World world, Light sun)
    {
        var day = new Material(Color.White, "DaySky");
        // The same colour as the sky given to the lighting in Build; change both together.
        day.SetColor("_Tint", new Color(0.55f, 0.78f, 0.98f));
        var night = new Material(Color.White, "NightSky");
        night.SetColor("_Tint", new Color(0.05f, 0.06f, 0.16f));
        var clouds = LevelKit.Shape(world, "Clouds", Mesh.Box, new Vector3(0f, 24f, 10f), new Vector3(30f, 0.5f, 12f), new Color(1f, 1f, 1f, 0.8f));
        var cloudRenderer = clouds.GetComponent<MeshRenderer>()!;
        cloudRenderer.SharedMaterial!.IsTransparent = true;
        // Starts with zero alpha, which suits the 9.5 start hour: the stars are unseen in the
        // morning.
        var stars = LevelKit.Shape(world, "Stars", Mesh.Sphere, new Vector3(0f, 40f, 40f), new Vector3(6f), new Color(1f, 1f, 0.9f, 0f));
        var starRenderer = stars.GetComponent<MeshRenderer>()!;
        starRenderer.SharedMaterial!.IsTransparent = true;
        starRenderer.SharedMaterial.EmissionColor = new Color(1f, 1f, 0.8f);
        var lamps = new List<GameObject>();
        // The fourth lamp stands on the deck, so its base is at the deck's top, 3.3 m, and not on
        // the ground.
        foreach (var p in new[] { new Vector3(-10f, 0f, -8f), new Vector3(10f, 0f, -8f), new Vector3(-10f, 0f, 18f), new Vector3(18f, 3.3f, 15f) })
        {
            LevelKit.Shape(world, "LampPost", Mesh.Cylinder, p + new Vector3(0f, 1.5f, 0f), new Vector3(0.2f, 1.5f, 0.2f), new Color(0.2f, 0.2f, 0.25f));
            var bulb = LevelKit.Shape(world, "LampLight", Mesh.Sphere, p + new Vector3(0f, 3.2f, 0f), new Vector3(0.6f), new Color(1f, 0.9f, 0.5f));
            bulb.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = new Color(1f, 0.85f, 0.4f);
            // Only the bulbs are collected as night objects; the posts stay out of the list.
            lamps.Add(bulb);
        }
        var menu = WorldMenu(world);
        new GameObject(world, "WORLD").AddComponent<WORLD>(w =>
        {
            w.sun = sun.Transform;
            w.daySkybox = day;
            w.nightSkybox = night;
            w.cloud = cloudRenderer;
            w.stars = starRenderer;
            w.nightObjs = [.. lamps];
            w.enviromentLightNight = 0.25f;
            w.timeVel = 0.25f;
            w.startHour = 9.5f;
            w.menu = menu;
        });
    }

    /// <summary>
    /// Returns the inactive panel, not its canvas, so the receiver can show or hide the prompt by
    /// switching that one object.
    /// </summary>
    private static GameObject Prompt(World world)
    {
        var root = new GameObject(world, "InteractCanvas");
        root.AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.ScaleWithScreenSize);
        var panel = Menu.MenuWidgets.Panel(root, "InteractPrompt", new Vector2(0.5f, 0.32f), Vector2.Zero, new Vector2(300f, 56f));
        Menu.MenuWidgets.Label(panel, "Text", "", new Vector2(0.5f), new Vector2(40f, 0f), new Vector2(200f, 50f), 24f, TextAnchor.MiddleLeft, true);
        Menu.MenuWidgets.Label(panel, "Key", "E", new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(40f, 40f), 24f, TextAnchor.MiddleCenter, true, Menu.MenuWidgets.Gold);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Like the prompt, the panel is handed over hidden, and its canvas stays active.
    /// </summary>
    private static GameObject WorldMenu(World world)
    {
        var root = new GameObject(world, "WorldCanvas");
        root.AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.ScaleWithScreenSize);
        // Below the interface's players hint, which the same key shows while held.
        var panel = Menu.MenuWidgets.Panel(root, "TimeMenu", new Vector2(0f, 1f), new Vector2(200f, -240f), new Vector2(360f, 150f));
        Menu.MenuWidgets.Label(panel, "Text", "F1 morning   F2 day   F3 night\nF4 stop or go on\nF5 slower   F6 faster   F7 normal\nTab hides this", new Vector2(0.5f),
            Vector2.Zero, new Vector2(330f, 130f), 20f);
        panel.SetActive(false);
        return panel;
    }
}
