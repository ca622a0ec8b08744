namespace Brindle.Engine.Core;

/// <summary>
/// The clock values of one World, in seconds. Scaled values stop when <see cref="TimeScale"/> is 0;
/// unscaled and real values keep running. During a physics step <see cref="DeltaTime"/> is the fixed
/// step and <see cref="GameTime"/> the fixed time.
/// </summary>
public sealed class WorldTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled time of the current frame (the fixed step inside physics steps).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled time of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the World started (the fixed time inside physics steps).</summary>
    public float GameTime => (float)GameTimeDouble;

    internal double GameTimeDouble { get; set; }

    internal double FrameGameTime { get; set; }

    /// <summary>Unscaled seconds since the World started, advanced once per frame.</summary>
    public float UnscaledTime => (float)UnscaledTimeDouble;

    internal double UnscaledTimeDouble { get; set; }

    /// <summary>Real seconds since the World started, read from its clock at the call.</summary>
    public float RealtimeSinceStartup => (float)RealTimeDouble;

    internal Func<double> RealNow { get; set; } = () => 0;

    /// <summary>Real seconds since the World started, in double precision, read from its clock at the call.</summary>
    public double RealTimeSeconds => RealNow();

    internal double RealTimeDouble => RealNow();

    /// <summary>Scaled time at the start of the current physics step.</summary>
    public float FixedTime => (float)FixedTimeDouble;

    internal double FixedTimeDouble { get; set; }

    /// <summary>The physics step length; 0.02 s by default.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    /// <summary>The longest frame time used; a longer frame (a stall) is cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames completed so far; 0 during the first frame.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Factor from real to game time; 0 pauses scaled time. Negative values are taken as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value > 0f ? value : 0f;
    }

    /// <summary>True while a frame runs (between its start and end).</summary>
    public bool InFrame { get; internal set; }

    /// <summary>True while physics steps run.</summary>
    public bool InFixedStep { get; internal set; }
}
