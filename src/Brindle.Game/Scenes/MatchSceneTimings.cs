namespace Brindle.Game.Scenes;

/// <summary>Phase lengths of the match's scenes, in seconds (scene data; tests use short ones).</summary>
public sealed record MatchSceneTimings
{
    /// <summary>The room level's wait for players.</summary>
    public float RoomWait { get; init; } = 60f;

    /// <summary>The room level's start count-in (with the spoken countdown of its last 5 s).</summary>
    public float RoomCountIn { get; init; } = 10f;

    /// <summary>A mini-game level's count-in.</summary>
    public float LevelCountIn { get; init; } = 5f;

    /// <summary>A stand-in level's play time.</summary>
    public float LevelPlay { get; init; } = 60f;

    /// <summary>The pause after play, before the next level.</summary>
    public float Finish { get; init; } = 8f;

    /// <summary>How long the winner room stays before leaving for the menu.</summary>
    public float WinnerLeave { get; init; } = 15f;

    /// <summary>Play times by scene name that replace a level's own play time (see <see cref="PlayOf"/>).</summary>
    public IReadOnlyDictionary<string, float> PlayByScene { get; init; } = new Dictionary<string, float>();

    /// <summary>Factor on the levels' own play times (short runs of a whole match).</summary>
    public float PlayScale { get; init; } = 1f;

    /// <summary>
    /// The play time of <paramref name="scene"/>: its entry in <see cref="PlayByScene"/>, else <paramref name="levelPlaySeconds"/>, the
    /// level's own, times <see cref="PlayScale"/>.
    /// </summary>
    public float PlayOf(string scene, float levelPlaySeconds) => PlayByScene.TryGetValue(scene, out float seconds) ? seconds : levelPlaySeconds * PlayScale;

    /// <summary>Every phase length times <paramref name="factor"/> (above 0): the same match, faster.</summary>
    public MatchSceneTimings Scaled(float factor) => this with
    {
        RoomWait = RoomWait * factor,
        RoomCountIn = RoomCountIn * factor,
        LevelCountIn = LevelCountIn * factor,
        LevelPlay = LevelPlay * factor,
        Finish = Finish * factor,
        WinnerLeave = WinnerLeave * factor,
        PlayScale = PlayScale * factor,
    };

    /// <summary>A copy whose <paramref name="scene"/> plays for <paramref name="seconds"/>.</summary>
    public MatchSceneTimings WithPlay(string scene, float seconds) =>
        this with { PlayByScene = new Dictionary<string, float>(PlayByScene) { [scene] = seconds } };
}
