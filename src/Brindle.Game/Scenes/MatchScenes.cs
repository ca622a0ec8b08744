using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Game.Hud;
using Brindle.Game.Match;

namespace Brindle.Game.Scenes;

/// <summary>Registers the match's templates and level scenes.</summary>
public static partial class MatchScenes
{
    public const string MainMenu = "MainMenu";

    public static void Register(SceneRegistry scenes, TemplateRegistry templates)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(templates);
        templates.Register(BaseStaticManager.TemplateName, BuildRegistry);
        PlayerCanvas.RegisterTemplate(templates);
    }

    private static GameObject BuildRegistry(World world)
    {
        var go = new GameObject(world, BaseStaticManager.TemplateName);
        go.AddComponent<NetworkView>();
        var source = go.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        go.AddComponent<BaseStaticManager>(r => r.audioSource = source);
        return go;
    }
}
