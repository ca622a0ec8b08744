using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;

namespace Brindle.Game.Bots;

/// <summary>Makes bot clients: headless Worlds with their own data folders on the game's scenes and templates.</summary>
public static class BotFactory
{
    /// <summary>
    /// Creates <paramref name="count"/> bots numbered from 1, each configured by <paramref name="configure"/>
    /// (servers, settings) and started in <paramref name="scene"/>.
    /// </summary>
    public static List<BotClient> Create(int count, string scene, string dataFolder, SceneRegistry scenes, TemplateRegistry templates,
        BotBrains brains, Action<World> configure, int seed)
    {
        var bots = new List<BotClient>(count);
        for (int i = 1; i <= count; i++)
        {
            var world = new World(new WorldOptions
            {
                Name = $"bot{i}",
                DataFolder = Path.Combine(dataFolder, "bots", $"bot{i}"),
                Scenes = scenes,
                Templates = templates,
                Seed = seed + i,
                Headless = true,
            });
            var bot = new BotClient(world, brains, i, new Rng(seed * 7919 + i));
            // Written now, at start-up, rather than on the way out, where every file written delays the stop.
            world.LocalPreferences.Save();
            world.Preferences.Save();
            configure(world);
            world.LoadSceneImmediate(scene);
            bots.Add(bot);
        }
        return bots;
    }
}
