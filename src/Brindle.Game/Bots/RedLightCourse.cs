using Brindle.Game.Scenes;

namespace Brindle.Game.Bots;

/// <summary>
/// Where a red-light level's bots walk: their lanes across X (a list to pick from, or else any X between
/// <see cref="LaneMin"/> and <see cref="LaneMax"/>), the line past which they stand in the finish
/// (<see cref="FinishZ"/> plus a step) and the depth they walk to (<see cref="TargetZ"/>). Metres.
/// </summary>
public sealed record RedLightCourse(float LaneMin, float LaneMax, float FinishZ, float TargetZ)
{
    /// <summary>Lanes to pick from; empty: any X in the range.</summary>
    public IReadOnlyList<float> Lanes { get; init; } = [];

    /// <summary>The course of "Level_2_Game_RedLight".</summary>
    public static RedLightCourse RedLight { get; } = new(
        -RedLightLevelScene.FieldWidth / 2f + 2f, RedLightLevelScene.FieldWidth / 2f - 2f,
        RedLightLevelScene.FieldEndZ, (RedLightLevelScene.FieldEndZ + RedLightLevelScene.FinishEndZ) / 2f);
}
