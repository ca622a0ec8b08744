using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Bots;

/// <summary>
/// A bot: a headless World joined to the game like any player, with a nickname and a skin, whose input
/// devices a brain drives. The brain is chosen by the active scene's name each time a scene loads. The
/// owner steps it (<see cref="Step"/>) from one thread at a time.
/// </summary>
public sealed class BotClient : IDisposable
{
    private readonly BotBrains _brains;
    private string _brainScene = string.Empty;

    public BotClient(World world, BotBrains brains, int number, Rng rng)
    {
        World = world;
        _brains = brains;
        Number = number;
        Rng = rng;
        NickName = $"Bot {number}";
        Skin = rng.Range(1, 9);
        Controls = new BotControls(world.Input);
        world.LocalPreferences.SetString("NamePlayer1", NickName);
        world.LocalPreferences.SetInt("PlayerSkin", Skin);
        world.Preferences.SetString("NamePlayer1", NickName);
        world.Preferences.SetInt("PlayerSkin", Skin);
        NetworkSession.Of(world).NickName = NickName;
        Brain = new IdleBrain();
    }

    public World World { get; }

    public int Number { get; }

    public string NickName { get; }

    /// <summary>The skin number, 1 to 8.</summary>
    public int Skin { get; }

    /// <summary>The bot's own random draws (reaction times, mistakes), seeded per bot.</summary>
    public Rng Rng { get; }

    public BotControls Controls { get; }

    /// <summary>The brain of the scene the bot is in.</summary>
    public BotBrain Brain { get; private set; }

    /// <summary>The room this bot was sent to join (by a room's bot filling), or null.</summary>
    public string? TargetRoom { get; private set; }

    /// <summary>The bot's actor number in its room once it joined, else 0. Safe to read from any thread.</summary>
    public int ActorNumber => Volatile.Read(ref _actorNumber);

    /// <summary>True once a bot sent to a room has left it again (the match ended for it or the connection dropped).</summary>
    public bool Finished => Volatile.Read(ref _finished);

    private int _actorNumber;
    private bool _finished;
    private bool _joinSent;
    private bool _wasInRoom;

    /// <summary>
    /// Sends the bot to <paramref name="roomName"/>: from its next steps it connects with its World's settings, joins
    /// the room by name and loads the room level, as a player's menu does. Call before the bot is first stepped.
    /// </summary>
    public void SendToRoom(string roomName)
    {
        ArgumentException.ThrowIfNullOrEmpty(roomName);
        TargetRoom = roomName;
    }

    private void FollowRoom(float dt)
    {
        if (TargetRoom is null || _finished) return;
        var session = NetworkSession.Of(World);
        if (session.InRoom)
        {
            _wasInRoom = true;
            Volatile.Write(ref _actorNumber, session.LocalPlayer?.ActorNumber ?? 0);
            if (!_loadedRoom)
            {
                _loadedRoom = true;
                World.LoadScene(Scenes.MatchScenes.RoomLevel);
            }
            return;
        }
        if (_wasInRoom)
        {
            Volatile.Write(ref _actorNumber, 0);
            Volatile.Write(ref _finished, true);
            return;
        }
        if (session.Client is null || session.Client.State == Realtime.ClientState.Disconnected)
        {
            if (_joinSent)
            {
                Volatile.Write(ref _finished, true);
                return;
            }
            session.ConnectUsingSettings();
            return;
        }
        if (_joinSent && (_waited += dt) > JoinPatience)
        {
            World.Log.Info(NickName + " could not join " + TargetRoom + "; leaving");
            Volatile.Write(ref _finished, true);
            return;
        }
        if (!_joinSent && session.Client.State == Realtime.ClientState.Connected)
        {
            _joinSent = true;
            session.LocalPlayer.SetPlayerDead(false);
            session.LocalPlayer.SetPlayerReady(false);
            session.Client.JoinRoom(TargetRoom);
        }
    }

    private bool _loadedRoom;
    private float _waited;

    /// <summary>Seconds a bot waits to get into its room before it gives up.</summary>
    public const float JoinPatience = 10f;

    /// <summary>Thinks, then runs one frame of the bot's World.</summary>
    public void Step(float dt)
    {
        using (World.Enter()) FollowRoom(dt);
        var scene = World.ActiveScene.Name;
        if (scene != _brainScene)
        {
            _brainScene = scene;
            Brain = _brains.For(scene);
            using (World.Enter()) Brain.Begin(this);
        }
        using (World.Enter())
        {
            try { Brain.Think(this, dt); }
            catch (Exception ex) { World.Log.Error($"Exception in the brain of {NickName}", ex); }
        }
        World.Step(dt);
        WearOwnSkin();
    }

    /// <summary>
    /// Until the bot is in a room, keeps its own skin in its player properties (a level's test-room start
    /// puts the same skin on everyone), so the room sees it like a player's choice.
    /// </summary>
    private void WearOwnSkin()
    {
        var session = NetworkSession.Of(World);
        if (session.InRoom || session.LocalPlayer is not { } me) return;
        if (me.GetPlayerSkin() != Skin) me.SetPlayerSkin((byte)Skin);
    }

    public void Dispose() => World.Dispose();
}
