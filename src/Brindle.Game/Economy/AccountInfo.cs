using Brindle.Engine.Core;
using Brindle.Game.Match;

namespace Brindle.Game.Economy;

/// <summary>
/// Stand-in for the account component until the account issue lands: it records the level rewards and
/// end-of-match panels it is asked for and logs each one. One per World, reachable by <see cref="Instance"/>.
/// </summary>
public sealed class AccountInfo : Behaviour
{
    /// <summary>The levels passed to <see cref="AddVirtualCurrencyForLevel"/>, in call order.</summary>
    public List<int> LevelRewards { get; } = new();

    /// <summary>The (level, money) pairs passed to <see cref="SetFinishPanel"/>, in call order.</summary>
    public List<(int Level, int Money)> FinishPanels { get; } = new();

    /// <summary>The World's account; created on first use so callers never find it missing.</summary>
    public static AccountInfo? Instance => World.CurrentOrNull is { } w ? Of(w) : null;

    public static AccountInfo Of(World world)
    {
        if (world.Services.Get<AccountInfo>() is { } existing) return existing;
        var go = new GameObject(world, "AccountInfo");
        world.DontDestroyOnLoad(go);
        return go.AddComponent<AccountInfo>();
    }

    public override void Awake()
    {
        if (World.Services.Get<AccountInfo>() is { } other && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }
        World.Services.Set(this);
    }

    /// <summary>The level reward for reaching <paramref name="level"/>.</summary>
    public void AddVirtualCurrencyForLevel(int level)
    {
        LevelRewards.Add(level);
        World.Log.Info("Account: AddVirtualCurrencyForLevel " + level);
    }

    /// <summary>Opens the end-of-match panel through the supervisor after 5 s.</summary>
    public void SetFinishPanel(int level, int money)
    {
        FinishPanels.Add((level, money));
        World.Log.Info("Account: SetFinishPanel " + level + " " + money);
        _pendingPanel = (level, money);
        Invoke(nameof(OpenFinishPanel), 5f);
    }

    private (int Level, int Money) _pendingPanel;

    private void OpenFinishPanel() => PlayManager2.Instance?.GameEndPanelUI?.SetFinishPanel(_pendingPanel.Level, _pendingPanel.Money);
}
