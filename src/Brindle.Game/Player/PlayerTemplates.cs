/*
 * Builds two game objects in code and registers them as templates under fixed names. Register
 * records the snowball first, because the player's builder captures the resulting template and
 * hands it to PlayerSetup. BuildPlayer creates the root object, its components and its child
 * objects, then wires them to each other; Item makes each held item under the weapon holder.
 * References that form a cycle or point at a later component are filled in after both ends exist,
 * so the order of statements matters. Each body also gets its own input actions, which
 * InputAssetOwner disposes when the body is destroyed.
 */
using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Game.Appearance;
using Brindle.Game.Content;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Player;

/// <summary>
/// The player's templates built in code: the networked body "Player_Network_Test" (view, transform view,
/// health, footsteps, root, movement, customization, item holder with bare hands, a knife as item 2 and a
/// snowball thrower, audio sources) and the thrown "Snowball".
/// </summary>
public static class PlayerTemplates
{
    public const string PlayerNetworkTest = "Player_Network_Test";
    public const string Snowball = "Snowball";

    /// <summary>
    /// These ids go into ItemData.itemID and start at 1, while the NumberAnim passed beside them in
    /// BuildPlayer starts at 0: the knife is item 2 but animation number 1. Keep the two apart when
    /// adding an item.
    /// </summary>
    public const int BareHandsItem = 1;
    public const int KnifeItem = 2;
    public const int SnowballItem = 3;

    /// <summary>Metres from the model's chest up to the foot of the name tag, clear of the head.</summary>
    public const float NameTagHeightOverChest = 0.55f;

    public static void Register(TemplateRegistry templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        // Must come before the player's registration, whose lambda closes over this template.
        var snow = templates.Register(Snowball, BuildSnowball);
        templates.Register(PlayerNetworkTest, w => BuildPlayer(w, snow));
    }

    private static GameObject BuildPlayer(World world, Template snow)
    {
        var sounds = PlayerSounds.Of(world);
        var root = new GameObject(world, PlayerNetworkTest)
        {
            Tag = "Player",
            Layer = PhysicsLayers.Of(world).NameToLayer("Player"),
        };
        root.AddComponent<NetworkView>();
        root.AddComponent<NetworkTransformView>();
        root.AddComponent<Rigidbody>(r => r.Mass = 70f);
        root.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.85f; });
        var health = root.AddComponent<Health>();
        var footAudio = root.CreateChild("FootstepAudio").AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        // The controller field is left unset here because the movement component does not exist
        // yet; it is assigned once that component has been added.
        var footstep = root.AddComponent<PlayerFootstep>(f =>
        {
            f.audioSource = footAudio;
            f.audioData = sounds;
            f.minPitch = 0.85f;
            f.maxPitch = 1.15f;
            f.checkSurfaceRadius = 0.25f;
        });
        var melee = root.CreateChild("SourceMelle").AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.SpatialBlend = 1f; });
        var action = root.CreateChild("SourceAction").AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.SpatialBlend = 1f; });
        var lookAt = root.CreateChild("CameraLookAt3TPS", new Vector3(0f, 1.55f, 0f)).Transform;
        var grenadeSpot = root.CreateChild("GrenadeSpot", new Vector3(0.25f, 1.5f, 0.5f)).Transform;
        root.CreateChild("NumberWidgetPlace", new Vector3(0f, 2.15f, 0f));
        root.AddComponent<Brindle.Game.Hud.PlayerNumberWidget>(w => w.offsetY = NameTagHeightOverChest);

        // Created per body rather than shared, so disposing one body's controls leaves those of
        // other bodies alone.
        var controls = new ThirdPersonInputActions(world.Input);
        var movement = root.AddComponent<PlayerMovementController>(m =>
        {
            m.InputActions = controls.asset;
            m.cameraLookAt3TPS = lookAt;
            m.MaxWalkSpeed = 4.5f;
            m.SprintSpeedMultiplier = 1.5f;
            m.JumpImpulse = 5.5f;
            // Enabled on the owner when the mode lets the players move; never on other clients.
            m.Enabled = false;
        });
        root.AddComponent<InputAssetOwner>(o => o.Controls = controls);
        footstep.controller = movement;

        var weapon = root.CreateChild("Weapon", new Vector3(0.3f, 0.95f, 0.1f));
        // Order matters: the knife's hit box is attached below through items[1], so an entry
        // inserted before the knife would move the hit box to another item.
        var items = new List<ItemData>
        {
            Item(weapon, "BareHands", BareHandsItem, 0, null),
            Item(weapon, "Knife", KnifeItem, 1, go => CharacterModels.AddKnife(go)),
            Item(weapon, "SnowballThrower", SnowballItem, 2, go => CharacterModels.AddSnowball(go)),
        };
        var knifeHit = items[1].GameObject.CreateChild("KnifeHitBox", new Vector3(0f, 0f, 0.25f));
        // Starts disabled and as a trigger, so the knife has no active hit volume until something
        // enables this collider.
        var knifeCollider = knifeHit.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.15f, 0.15f, 0.5f); c.IsTrigger = true; c.Enabled = false; });
        var knifeBox = knifeHit.AddComponent<HitBox>(h => { h.hitBoxCollider = knifeCollider; h.damage = 100f; h.hitType = HitBox.HitType.Damageble; });

        var setup = root.AddComponent<PlayerSetup>(p =>
        {
            p.sourceMelle = melee;
            p.sourceAction = action;
            p.audioData = sounds;
            p.weapon = weapon;
            p.hitBoxes = new List<HitBox> { knifeBox };
            p.itemDatasList = items;
            p.grenadeSpot = grenadeSpot;
            p.snowTemplate = snow;
            p.m_PlayerFootStep = footstep;
        });
        // PlayerSetup holds the hit box in its list and the hit box points back at PlayerSetup, so
        // this half of the cycle has to wait until setup exists.
        knifeBox.playerSetup = setup;
        root.AddComponent<PlayerCustomization>(c =>
        {
            c.ResourcePlayerSkinAll = CharacterModels.AllSkins(world);
            c.ResourcesPlayerSkin = Wearables.Of(world);
        });
        // The holder is switched off as well as each item inside it, so showing an item takes
        // activating both.
        weapon.SetActive(false);
        _ = health;
        return root;
    }

    /// <summary>
    /// Creates one inactive child of the holder. The optional dress callback adds the visible
    /// model; bare hands pass null and stay without one.
    /// </summary>
    private static ItemData Item(GameObject holder, string name, int id, int anim, Action<GameObject>? dress)
    {
        var go = holder.CreateChild(name);
        dress?.Invoke(go);
        var item = go.AddComponent<ItemData>(d => { d.itemID = id; d.NumberAnim = anim; });
        go.SetActive(false);
        return item;
    }

    private static GameObject BuildSnowball(World world)
    {
        var go = new GameObject(world, Snowball);
        go.AddComponent<SphereCollider>(c => c.Radius = 0.12f);
        go.AddComponent<Rigidbody>(r => r.Mass = 0.3f);
        var look = go.CreateChild("Look");
        // The scale sits on a child so that it leaves the root's collider alone. 0.24 is twice the
        // collider radius of 0.12, so change the two together.
        look.Transform.LocalScale = new Vector3(0.24f);
        look.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Sphere; r.SharedMaterial = new Material(new Brindle.Engine.Mathematics.Color(0.95f, 0.97f, 1f), "Snow"); });
        var audio = go.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.SpatialBlend = 1f; a.Clip = PlayerSounds.Of(world).clip_RecoilAttack; });
        go.AddComponent<ItemThrow>(t => t.audioSource = audio);
        return go;
    }

    /// <summary>Releases a body's own input map with the body.</summary>
    private sealed class InputAssetOwner : Behaviour
    {
        public ThirdPersonInputActions? Controls;

        public override void OnDestroy() => Controls?.Dispose();
    }
}
