using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Game.Match;
using Brindle.Game.Player;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Scenes;

/// <summary>
/// The player test scene ("PlayerTest"): a lit floor with surfaces of several footstep kinds, a ladder, a
/// knife pick-up, a kill volume, and the player camera rig; the local body is created from
/// "Player_Network_Test" (networked when in a room).
/// </summary>
public static class PlayerTestScene
{
    public const string SceneName = "PlayerTest";

    /// <summary>The same scene starting in first-person view.</summary>
    public const string FirstPersonSceneName = "PlayerTestFPS";

    /// <summary>The room the scene's players meet in.</summary>
    public const string RoomName = "PlayerTestRoom";

    public static void Register(SceneRegistry scenes, TemplateRegistry templates)
    {
        PlayerTemplates.Register(templates);
        scenes.Register(SceneName, w => Build(w, false));
        scenes.Register(FirstPersonSceneName, w => Build(w, true));
    }

    private static void Build(World world, bool firstPerson)
    {
        LevelKit.Lighting(world, new LevelLook { Sky = new Color(0.55f, 0.75f, 0.95f), Fog = false, SunAngles = new Vector3(50f, -30f, 0f) });

        LevelKit.Block(world, "Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), new Color(0.45f, 0.62f, 0.38f));
        Surface(world, "Sand", new Vector3(-6, 0.01f, 4), FootStepLayer.LayerFootStep.Sand, new Color(0.9f, 0.8f, 0.55f));
        Surface(world, "Metal", new Vector3(0, 0.01f, 6), FootStepLayer.LayerFootStep.Metal, new Color(0.6f, 0.62f, 0.66f));
        Surface(world, "Wood", new Vector3(6, 0.01f, 4), FootStepLayer.LayerFootStep.Wood, new Color(0.6f, 0.42f, 0.25f));
        LevelKit.Block(world, "LadderWall", new Vector3(-8, 2.5f, -4), new Vector3(3, 5, 0.4f), new Color(0.75f, 0.7f, 0.65f));
        LevelKit.Block(world, "LadderTop", new Vector3(-8, 4.9f, -5.7f), new Vector3(3, 0.2f, 3), new Color(0.75f, 0.7f, 0.65f));
        var ladder = new GameObject(world, "Ladder");
        ladder.Transform.Position = new Vector3(-8, 2.6f, -3.5f);
        ladder.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.2f, 5.2f, 0.8f); c.IsTrigger = true; });
        ladder.AddComponent<c_Ladder>();
        var pickup = new GameObject(world, "KnifePickup");
        pickup.Transform.Position = new Vector3(5, 0.5f, -4);
        pickup.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.5f, 1f, 1.5f); c.IsTrigger = true; });
        pickup.AddComponent<TriggerWeaponTake>();
        LevelKit.Shape(pickup, "Look", Mesh.Box, Vector3.Zero, new Vector3(0.4f, 0.1f, 0.4f), new Color(0.9f, 0.3f, 0.2f));
        LevelKit.KillVolume(world, new Vector3(0, -6f, 0), new Vector3(200, 2, 200));

        LevelKit.MainCamera(world, new Vector3(0, 3, -8), name: "MainCamera");
        var rig = LevelKit.PlayerCamera(world).GameObject;
        rig.AddComponent<PlayerSpawner>(p => p.FirstPerson = firstPerson);
        rig.AddComponent<ViewSettle>();
        rig.AddComponent<TestControls>();
    }

    /// <summary>
    /// The test scene's action keys (in place of the interface's buttons): F punch, left mouse attack with the
    /// item in hand, 1 bare hands, 2 knife, 3 snowballs, V first/third person, Z X R T Y U emotions (WASD, Space, Shift and C or Ctrl move as everywhere).
    /// </summary>
    private sealed class TestControls : Behaviour
    {
        private static readonly (Brindle.Engine.Input.Key Key, int Emotion)[] EmotionKeys =
        [
            (Brindle.Engine.Input.Key.Z, 0), (Brindle.Engine.Input.Key.X, 1), (Brindle.Engine.Input.Key.R, 2),
            (Brindle.Engine.Input.Key.T, 3), (Brindle.Engine.Input.Key.Y, 4), (Brindle.Engine.Input.Key.U, 5),
        ];

        private bool _attack;

        public override void Update()
        {
            var keys = World.Input.Keyboard;
            var me = PlayerSetup.Instance;
            if (keys is null || me is null) return;
            if (keys[Brindle.Engine.Input.Key.F].WasPressedThisFrame) me.OnPunchButton();
            if (keys[Brindle.Engine.Input.Key.Digit1].WasPressedThisFrame) me.ChangeItemInHand(PlayerTemplates.BareHandsItem);
            if (keys[Brindle.Engine.Input.Key.Digit2].WasPressedThisFrame) me.ChangeItemInHand(PlayerTemplates.KnifeItem);
            if (keys[Brindle.Engine.Input.Key.Digit3].WasPressedThisFrame) me.ChangeItemInHand(PlayerTemplates.SnowballItem);
            if (keys[Brindle.Engine.Input.Key.V].WasPressedThisFrame) me.m_PlayerMovementController?.SwitchViewMode();
            foreach (var (key, emotion) in EmotionKeys)
                if (keys[key].WasPressedThisFrame) me.UseAction(Brindle.Game.Appearance.CharacterModels.Emotions[emotion]);
            bool attack = World.Input.Mouse is { } mouse && mouse.LeftButton.IsPressed && me.currentWeapon > PlayerTemplates.BareHandsItem;
            if (attack && !_attack) me.OnButtonKey();
            else if (!attack && _attack) me.OnButtonUp();
            _attack = attack;
        }
    }

    private static void Surface(World world, string name, Vector3 position, FootStepLayer.LayerFootStep kind, Color color) =>
        LevelKit.Block(world, name, position, new Vector3(4, 0.02f, 4), color).AddComponent<FootstepSurfaceLayer>(s => s.layer = new FootStepLayer(kind));

    /// <summary>
    /// Holds the view level for the first frames: the window's first pointer position reads as one large
    /// mouse movement, which would otherwise spin the camera at start.
    /// </summary>
    private sealed class ViewSettle : Behaviour
    {
        private int _frames;

        public override void LateUpdate()
        {
            if (++_frames > 5 || GetComponent<PlayerCameraController>() is not { } cam) return;
            cam.yaw = 0f;
            cam.pitch = 12f;
            cam.currentRotation = new Vector3(12f, 0f, 0f);
            cam.rotationSmoothVelocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// Creates the local body: joins (or creates) the scene's room and creates it there, so several games on
    /// one machine see each other; without a service it creates a local body. Skin by place in the room.
    /// </summary>
    private sealed class PlayerSpawner : NetworkBehaviour
    {
        public bool FirstPerson;
        private bool _spawned;
        private int _bodies;

        /// <summary>
        /// Says when a body's character model appears or goes (a body gets its model a moment after it starts), local
        /// or another game's, so one can tell when everyone is there to be seen.
        /// </summary>
        public override void Update()
        {
            int bodies = World.FindObjectsOfType<Brindle.Game.Appearance.PlayerCustomization>().Count(c => c.Model is not null);
            if (bodies == _bodies) return;
            _bodies = bodies;
            World.Log.Info($"PlayerTest: {bodies} bodies with their models");
        }

        public override void Start()
        {
            if (PlayerSetup.Instance is not null) { _spawned = true; return; }
            if (GameNetwork.InRoom) Spawn();
            else if (GameNetwork.IsConnected) GameNetwork.JoinRoom(RoomName);
            else if (!GameNetwork.ConnectUsingSettings()) Spawn();
        }

        public override void OnConnectedToMaster() => GameNetwork.JoinRoom(RoomName);

        public override void OnJoinRoomFailed(Brindle.Realtime.ErrorCode code, string message) =>
            GameNetwork.CreateRoom(RoomName, new Brindle.Realtime.RoomOptions { MaxPlayers = 20 });

        public override void OnCreateRoomFailed(Brindle.Realtime.ErrorCode code, string message) => GameNetwork.JoinRoom(RoomName);

        public override void OnJoinedRoom() => Spawn();

        public override void OnDisconnected(Brindle.Realtime.DisconnectCause cause)
        {
            if (!_spawned) Spawn();
        }

        private void Spawn()
        {
            if (_spawned) return;
            _spawned = true;
            int actor = GameNetwork.LocalPlayer?.ActorNumber ?? 1;
            if (GameNetwork.LocalPlayer is { } me && me.GetPlayerSkin() == 0)
                me.SetPlayerSkin((byte)((Math.Max(actor, 1) - 1) % 8 + 1));
            var at = new Vector3((Math.Max(actor, 1) - 1) * 1.6f, 0.05f, -2f);
            var body = GameNetwork.InRoom
                ? GameNetwork.Instantiate(PlayerTemplates.PlayerNetworkTest, at, Quaternion.Identity)
                : World.Instantiate(PlayerTemplates.PlayerNetworkTest, at, Quaternion.Identity);
            if (body?.GetComponent<PlayerMovementController>() is { } m)
            {
                m.Enabled = true;
                m.SetViewMode(FirstPerson);
            }
            World.Log.Info("PlayerTest: local body created for actor " + actor);
        }
    }
}
