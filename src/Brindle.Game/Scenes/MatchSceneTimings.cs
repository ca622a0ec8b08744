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

    /// <summary>A mini-game level's play time.</summary>
    public float LevelPlay { get; init; } = 60f;

    /// <summary>The pause after play, before the next level.</summary>
    public float Finish { get; init; } = 8f;

    /// <summary>How long the winner room stays before leaving for the menu.</summary>
    public float WinnerLeave { get; init; } = 15f;
}
