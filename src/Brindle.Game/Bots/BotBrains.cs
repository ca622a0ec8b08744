namespace Brindle.Game.Bots;

/// <summary>Which brain drives a bot in which scene. Register before bots run; unknown scenes get <see cref="IdleBrain"/>.</summary>
public sealed class BotBrains
{
    private readonly Dictionary<string, Func<BotBrain>> _byScene = new(StringComparer.Ordinal);

    public void Register(string sceneName, Func<BotBrain> create) => _byScene[sceneName] = create;

    public BotBrain For(string sceneName) => _byScene.TryGetValue(sceneName, out var create) ? create() : new IdleBrain();

    public bool Knows(string sceneName) => _byScene.ContainsKey(sceneName);
}
