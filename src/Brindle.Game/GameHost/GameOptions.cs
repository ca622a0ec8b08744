using System.Globalization;

namespace Brindle.Game.GameHost;

/// <summary>The game's command line. Build it with <see cref="TryParse"/>.</summary>
public sealed class GameOptions
{
    public const string DefaultScene = "MainMenu";

    public const string Usage = """
        Usage: Brindle.Game [options]
          --scene NAME        start in this scene (default MainMenu)
          --headless          run without a window
          --frames N          stop after N frames (without it: until the window closes or Ctrl+C)
          --screenshot FILE   with --frames and a window: save the last frame as a PNG and exit
          --log FILE          also write the log to this file
          --data DIR          keep preferences and screenshots in this folder
          --list-scenes       print the scene names and exit
          --help              print this text and exit
        """;

    /// <summary>The scene to start in.</summary>
    public string Scene { get; private set; } = DefaultScene;

    public bool Headless { get; private set; }

    /// <summary>Frames to run; null runs until stopped.</summary>
    public int? Frames { get; private set; }

    public string? ScreenshotFile { get; private set; }

    public string? LogFile { get; private set; }

    public string? DataFolder { get; private set; }

    public bool ListScenes { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>
    /// Reads the arguments ("--name value" or "--name=value"). On a mistake returns false with a message
    /// saying what is wrong; never throws for any input.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out GameOptions options, out string? error)
    {
        options = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? string.Empty;
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--headless":
                case "--list-scenes":
                case "--help":
                case "-h":
                    if (inline is not null)
                    {
                        error = $"Option {name} takes no value";
                        return false;
                    }
                    if (name == "--headless") options.Headless = true;
                    else if (name == "--list-scenes") options.ListScenes = true;
                    else options.ShowHelp = true;
                    break;
                case "--scene":
                case "--frames":
                case "--screenshot":
                case "--log":
                case "--data":
                    string? value = inline;
                    if (value is null)
                    {
                        if (i + 1 >= args.Count || (args[i + 1] ?? string.Empty).StartsWith("--", StringComparison.Ordinal))
                        {
                            error = $"Option {name} needs a value";
                            return false;
                        }
                        value = args[++i] ?? string.Empty;
                    }
                    if (value.Length == 0)
                    {
                        error = $"Option {name} needs a value";
                        return false;
                    }
                    if (!options.Set(name, value, out error)) return false;
                    break;
                default:
                    error = arg.StartsWith('-') ? $"Unknown option: {arg}" : $"Unexpected argument: {arg}";
                    return false;
            }
        }

        if (options.ScreenshotFile is not null)
        {
            if (options.Headless)
            {
                error = "--screenshot needs a window; it cannot be used with --headless";
                return false;
            }
            if (options.Frames is null)
            {
                error = "--screenshot needs --frames N";
                return false;
            }
        }
        return true;
    }

    private bool Set(string name, string value, out string? error)
    {
        error = null;
        switch (name)
        {
            case "--scene":
                Scene = value;
                break;
            case "--frames":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                {
                    error = $"--frames takes a whole number above 0, not \"{value}\"";
                    return false;
                }
                Frames = frames;
                break;
            case "--screenshot":
                ScreenshotFile = value;
                break;
            case "--log":
                LogFile = value;
                break;
            case "--data":
                DataFolder = value;
                break;
        }
        return true;
    }
}
