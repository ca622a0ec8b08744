using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Player;

namespace Brindle.Game.Minigames;

/// <summary>
/// The knife battle: players take knives from the arena's racks and fight (the player's own items, hits and
/// health do that). The mode sets the stakes: while play runs every hit pushes the local player far harder than
/// usual; when it ends every living player the level's winning trigger does not hold (<see cref="ModeBase.isWin"/>
/// false) is eliminated, every body is disarmed and its animation reset. The registry ends play early when one
/// player is left. Main thread only; lives with its scene.
/// </summary>
public sealed class ModeKnifeBattle : ModeBase
{
    /// <summary>The push strength during play, in units of which the usual push is <see cref="EndForce"/>.</summary>
    public const float PlayForce = 35f;

    /// <summary>The push strength after play: the usual push.</summary>
    public const float EndForce = 13f;

    public Text?[] worldTextTimer = [];

    private bool _started;

    /// <summary>The local body's usual push (its <see cref="PlayerSetup.force"/> before play), the impulse of <see cref="EndForce"/> units.</summary>
    private float _usualForce;

    /// <summary>The impulse of one unit of push strength.</summary>
    private float ForceUnit => _usualForce / EndForce;

    public override void Update()
    {
        MiniGameRules.ShowTimer(worldTextTimer);
        // A client that took the play phase from the master's state alone still sets the stakes.
        if (!_started && MiniGameRules.IsPlaying) OnStartGame();
    }

    public override void OnStartGame()
    {
        _started = true;
        MiniGameRules.StartMusicIfSilent(this);
        if (MiniGameRules.LocalBody is not { } body) return;
        if (_usualForce <= 0f) _usualForce = body.force;
        body.force = PlayForce * ForceUnit;
    }

    public override void OnStartData()
    {
        if (MiniGameRules.IsPlaying) OnStartGame();
    }

    public override void OnEndGame()
    {
        if (MiniGameRules.LocalBody is { } body && _usualForce > 0f) body.force = EndForce * ForceUnit;
        if (!isWin && MiniGameRules.LocalBody is not null) MiniGameRules.KillLocalPlayer();
        MiniGameRules.StopMusic(this);
        MiniGameRules.DisarmEveryone();
    }
}
