using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Level;

/// <summary>
/// Drives a <see cref="MoverByTimer"/> from the round timer while the level is in play: the mover time runs from
/// 0 when play begins to <see cref="_maxTime"/> when it ends. The remaining play time is taken every frame from
/// the server time and the phase's start "sT" (as the round timer computes it), so every client puts the mover
/// in the same place at the same server time and no client drifts by its own frame times; outside a room the
/// frame time is counted down instead. The mover stands still outside play. Main thread only.
/// </summary>
public sealed class TimeSeter : Behaviour
{
    public MoverByTimer? mover;

    /// <summary>The mover time reached at the end of play, seconds.</summary>
    public float _maxTime = 20f;

    public float _startTime = 15f;

    /// <summary>The remaining play time as this client last took it, seconds.</summary>
    public float _timer;

    public float speed;

    /// <summary>The remaining time has been taken from the round timer.</summary>
    public bool isTaked;

    public override void Start() => _timer = _maxTime;

    public override void Update()
    {
        if (BaseManager.Instance?.GameMatchState != MatchState.Playing || TimeManager.Instance is not { } timer) return;
        if (!isTaked || GameNetwork.InRoom)
        {
            isTaked = true;
            _timer = RemainingPlayTime(timer);
        }
        else
        {
            _timer -= Time.DeltaTime;
        }
        if (!(timer.Round_Time > 0f)) return;
        float fraction = MathUtil.Clamp01(MathUtil.InverseLerp(timer.Round_Time, 0f, _timer));
        if (mover is { } m && m && m.Enabled) m.SetTime(fraction * _maxTime);
    }

    public override void OnApplicationFocus(bool focused)
    {
        if (TimeManager.Instance is { } timer) _timer = RemainingPlayTime(timer);
    }

    /// <summary>The round timer's remaining play time at this moment's server time.</summary>
    private static float RemainingPlayTime(TimeManager timer) =>
        GameNetwork.InRoom ? timer.Round_Time - ((float)GameNetwork.Time - timer.startTime) : timer.remainingTime;
}
