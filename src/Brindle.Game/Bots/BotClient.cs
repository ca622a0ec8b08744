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
        // Written now, at start-up, rather than on the way out, where every file written delays the stop.
        world.LocalPreferences.Save();
        world.Preferences.Save();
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

    /// <summary>Thinks, then runs one frame of the bot's World.</summary>
    public void Step(float dt)
    {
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
