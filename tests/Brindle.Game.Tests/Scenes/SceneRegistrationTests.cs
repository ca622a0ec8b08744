/*
 * Checks that registration gives each catalogue scene one entry, and that a loaded scene runs a
 * StandInMode exactly when it has no builder. Both tests register into the registry of _worlds
 * first, then create a World, load scenes by name and look at the gameMode of the ModeManager
 * found there.
 */
using Brindle.Game.Content;
using Brindle.Game.Match;
using Brindle.Game.Scenes;

namespace Brindle.Game.Tests.Scenes;

public sealed class SceneRegistrationTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    [Fact]
    public void Every_catalogue_scene_is_registered_once_as_its_built_level_or_else_as_a_stand_in()
    {
        GameScenes.RegisterAll(_worlds.Scenes, _worlds.Templates);
        var names = _worlds.Scenes.Names;
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        foreach (var (scene, _, _, _) in LevelCatalogue.Entries) Assert.Single(names, scene);
        Assert.Contains(RedLightLevelScene.SceneName, MiniGameLevels.Builders.Keys);

        var w = _worlds.Create();
        foreach (string scene in LevelCatalogue.MiniGameScenes)
        {
            Assert.True(w.LoadSceneImmediate(scene), scene);
            var mode = w.FindObjectOfType<ModeManager>()!.gameMode;
            Assert.True(MiniGameLevels.Builders.ContainsKey(scene) ? mode is not StandInMode : mode is StandInMode, scene);
        }
    }

    [Fact]
    public void Stand_ins_only_puts_a_stand_in_in_the_scene_of_a_built_level()
    {
        // The other test asserts that this scene has a builder, so a StandInMode in it can only
        // come from standInsOnly.
        MatchScenes.Register(_worlds.Scenes, _worlds.Templates, new MatchSceneTimings(), standInsOnly: true);
        var w = _worlds.Create();
        Assert.True(w.LoadSceneImmediate(RedLightLevelScene.SceneName));
        Assert.IsType<StandInMode>(w.FindObjectOfType<ModeManager>()!.gameMode);
    }
}
