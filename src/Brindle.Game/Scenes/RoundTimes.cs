namespace Brindle.Game.Scenes;

/// <summary>
/// The round timer's three phases, in seconds: <see cref="Wait"/> before play (a level's count-in, the room
/// level's wait for players), <see cref="Play"/> (the room level: its start count-in) and <see cref="Finish"/>,
/// the pause after play before the next level.
/// </summary>
public readonly record struct RoundTimes(float Wait, float Play, float Finish)
{
    /// <summary>A mini-game level's times: the match's count-in and finish pause around <paramref name="playSeconds"/> of play.</summary>
    public static RoundTimes Level(MatchSceneTimings timings, float playSeconds)
    {
        ArgumentNullException.ThrowIfNull(timings);
        return new RoundTimes(timings.LevelCountIn, playSeconds, timings.Finish);
    }
}
