namespace Brindle.Engine.Core;

/// <summary>
/// How often the host of a World runs its frames: <see cref="Target"/> frames a second, in a window and
/// headless. A window that has lost the focus or is minimised still steps the World at that rate (network,
/// timers, physics) but draws only <see cref="Background"/> of those frames a second. The game may change
/// both at any time; hosts read them every frame. Main thread only.
/// </summary>
public sealed class FrameRate
{
    /// <summary>Frames a second unless the game or the player asks for another rate.</summary>
    public const int DefaultTarget = 60;

    /// <summary>Frames drawn a second by a window in the background.</summary>
    public const int DefaultBackground = 10;

    /// <summary>The highest rate a host is asked for.</summary>
    public const int MaxTarget = 1000;

    /// <summary>
    /// The local preference (32-bit integer) that holds the player's chosen rate; the game reads it at
    /// start. Values outside 1 to <see cref="MaxTarget"/> are ignored.
    /// </summary>
    public const string PreferenceKey = "TargetFrameRate";

    private int _target = DefaultTarget;
    private int _background = DefaultBackground;

    /// <summary>The World's frame-rate settings, made on first use.</summary>
    public static FrameRate Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(() => new FrameRate());
    }

    /// <summary>Frames a second, 1 to <see cref="MaxTarget"/>; other values are clamped into that range.</summary>
    public int Target
    {
        get => _target;
        set => _target = Math.Clamp(value, 1, MaxTarget);
    }

    /// <summary>Frames drawn a second while the window is in the background, 1 to <see cref="MaxTarget"/>.</summary>
    public int Background
    {
        get => _background;
        set => _background = Math.Clamp(value, 1, MaxTarget);
    }

    /// <summary>Takes the rate stored under <see cref="PreferenceKey"/> when it is a valid one; returns whether it did.</summary>
    public bool ApplyPreference(Preferences.PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (!preferences.HasKey(PreferenceKey)) return false;
        int stored = preferences.GetInt(PreferenceKey);
        if (stored is < 1 or > MaxTarget) return false;
        Target = stored;
        return true;
    }
}
