namespace Brindle.Engine.Core;

/// <summary>How a World is set up. Every World has its own data folder, clock, log and scenes.</summary>
public sealed class WorldOptions
{
    /// <summary>A short name shown in the World's log lines (for example "client-2").</summary>
    public string Name { get; init; } = "world";

    /// <summary>The folder for this World's preferences and screenshots; the user's data folder by default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The clock; a real clock by default. Tests pass a <see cref="ManualClock"/>.</summary>
    public IClock? Clock { get; init; }

    /// <summary>The scene builders this World can load; shared, read-only after start.</summary>
    public SceneRegistry? Scenes { get; init; }

    /// <summary>The templates this World can instantiate by name; shared, read-only after start.</summary>
    public TemplateRegistry? Templates { get; init; }

    /// <summary>Seed of the World's random draws; a time-based seed when null.</summary>
    public int? Seed { get; init; }

    /// <summary>The physics step length in seconds.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>No window draws this World (tests, bots, servers).</summary>
    public bool Headless { get; init; } = true;

    /// <summary>Write log lines to standard error too.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>The user's data folder of the game.</summary>
    public static string DefaultDataFolder()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Brindle");
    }
}
