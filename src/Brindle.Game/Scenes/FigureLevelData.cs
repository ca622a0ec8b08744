using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Match;
using Brindle.Game.Minigames;

namespace Brindle.Game.Scenes;

/// <summary>The data of one remember-the-figure level (see <see cref="FigureLevel"/>).</summary>
public sealed class FigureLevelData
{
    public required string Scene { get; init; }

    public required GameConstants.GameLevels TimerLevel { get; init; }

    public required ModeType Variant { get; init; }

    public required float PlaySeconds { get; init; }

    public required LevelLook Look { get; init; }

    public Color SunColor { get; init; } = Color.White;

    /// <summary>Platforms on each side of the grid.</summary>
    public required int Side { get; init; }

    /// <summary>Distance between the centres of neighbouring platforms, metres.</summary>
    public required float Pitch { get; init; }

    /// <summary>The shape at (row, column).</summary>
    public required Func<int, int, Figures> ShapeAt { get; init; }

    /// <summary>The side of the square each shape fits, metres.</summary>
    public required Func<Figures, float> SizeOf { get; init; }

    public required Func<Figures, Color> ColorOf { get; init; }

    /// <summary>Whether platform i carries a start point (the first ten that do are used).</summary>
    public Func<int, bool> SpawnOn { get; init; } = _ => true;

    public float ShakeStrength { get; init; } = 0.15f;

    public Color ShakeColor { get; init; } = new(1f, 0.25f, 0.1f);

    public Color DustColor { get; init; } = Color.White;

    public int MinAtOnce { get; init; } = 1;

    public int MaxAtOnce { get; init; } = 3;

    public AnimationCurve DestroyDelay { get; init; } = AnimationCurve.Linear(0f, 1.5f, 1f, 3f);

    public AnimationCurve HideDelay { get; init; } = AnimationCurve.Linear(0f, 2.5f, 1f, 5f);

    /// <summary>The height of the deadly surface below the platforms.</summary>
    public float KillHeight { get; init; } = -3f;

    public required AudioClip Song { get; init; }

    /// <summary>The line at the top of the screen that says what to do.</summary>
    public required string Goal { get; init; }

    public Color BoardColor { get; init; } = new(0.1f, 0.1f, 0.14f);

    public Color BoardText { get; init; } = new(1f, 0.4f, 0.35f);

    /// <summary>Builds the level's own scenery; gets the mode and the half width of the grid.</summary>
    public required Action<World, Mode_RememberFigure, float> Props { get; init; }
}
