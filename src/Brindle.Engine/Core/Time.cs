/*
 * Forwards to the clock of whichever World is current at the moment of the call; no value is kept
 * here, so two reads can come from different Worlds if the current one changes between them.
 */
namespace Brindle.Engine.Core;

/// <summary>Static accessors of <see cref="World.Current"/>'s time, for game code.</summary>
public static class Time
{
    public static float DeltaTime => World.Current.Time.DeltaTime;

    public static float UnscaledDeltaTime => World.Current.Time.UnscaledDeltaTime;

    public static float GameTime => World.Current.Time.GameTime;

    public static float UnscaledTime => World.Current.Time.UnscaledTime;

    public static float RealtimeSinceStartup => World.Current.Time.RealtimeSinceStartup;

    public static float FixedDeltaTime => World.Current.Time.FixedDeltaTime;

    public static float FixedTime => World.Current.Time.FixedTime;

    /// <summary>
    /// RoutineScheduler measures waits against this counter: a routine that yields null inside
    /// frame 10 is due from frame 11.
    /// </summary>
    public static long FrameCount => World.Current.Time.FrameCount;

    /// <summary>
    /// The one settable value here; assigning it changes the current World's own time object.
    /// </summary>
    public static float TimeScale
    {
        get => World.Current.Time.TimeScale;
        set => World.Current.Time.TimeScale = value;
    }
}
