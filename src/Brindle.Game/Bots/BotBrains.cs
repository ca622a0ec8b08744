namespace Brindle.Game.Bots;

/// <summary>
/// Which brain drives a bot in which scene. Register before bots run, once per scene (a second registration of
/// a scene is a mistake and throws); unknown scenes get <see cref="IdleBrain"/>.
/// </summary>
public sealed class BotBrains
{
    private readonly Dictionary<string, Func<BotBrain>> _byScene = new(StringComparer.Ordinal);

    /// <exception cref="InvalidOperationException">when <paramref name="sceneName"/> already has a brain.</exception>
    public void Register(string sceneName, Func<BotBrain> create)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        ArgumentNullException.ThrowIfNull(create);
        if (!_byScene.TryAdd(sceneName, create))
            throw new InvalidOperationException($"A bot brain for the scene \"{sceneName}\" is already registered.");
    }

    public BotBrain For(string sceneName) => _byScene.TryGetValue(sceneName, out var create) ? create() : new IdleBrain();

    public bool Knows(string sceneName) => _byScene.ContainsKey(sceneName);
}
