/*
 * Turns the command line into one checked settings object. TryParse walks the arguments once,
 * splits each into a name and an optional inline value, sets the plain switches itself and hands
 * options with a value to Set, which checks the text and stores it. Rules that span two options
 * are checked after the loop, so the order of the arguments does not matter to them. Mistakes come
 * back as a message and false instead of an exception. Properties left null mean the option was
 * not given, and GameServices and PlatformSetup then use their own default or the saved setting.
 */
using System.Globalization;

namespace Brindle.Game.GameHost;

/// <summary>The game's command line. Build it with <see cref="TryParse"/>.</summary>
public sealed class GameOptions
{
    /// <summary>
    /// Used when --scene is absent. Usage spells the same name out as plain text, so change both
    /// together.
    /// </summary>
    public const string DefaultScene = "MainMenu";

    /// <summary>
    /// The closing quotes set the margin: the indentation before them is cut from each line.
    /// Defaults and ranges are typed in by hand here, so a changed limit in Set or a changed
    /// default port in GameServices must be repeated in this text.
    /// </summary>
    public const string Usage = """
        Usage: Brindle.Game [options]
          --scene NAME        start in this scene (default MainMenu)
          --headless          run without a window
          --frames N          stop after N frames (without it: until the window closes or Ctrl+C)
          --screenshot FILE   with --frames and a window: save the last frame as a PNG and exit
          --log FILE          also write the log to this file
          --data DIR          keep preferences and screenshots in this folder
          --server HOST:PORT  use the room server there instead of the embedded one
          --backend URL       use the back-end there instead of the embedded one
          --room-port N       the embedded room server's port (default 27960; 0: a free one)
          --backend-port N    the embedded back-end's port (default 27961; 0: a free one)
          --bots N            add N bot players (headless clients in this process) to the game
          --phase-scale F     play every phase of a match F times as long (0.05 to 1; default 1)
          --stand-in-levels   matches visit stand-in levels that end by themselves (tests of the match's flow)
          --fps N             run at most N frames a second (default 60, or the saved choice; 0: no cap)
          --stats FILE        at exit, write frame times, collections and allocations as JSON there
          --stats-window S    the span in seconds of the stats' "recent" part (default 10)
          --ads on|off        show ads or not (overrides platform.json of the data folder)
          --analytics on|off  record analytics or not (overrides platform.json of the data folder)
          --list-scenes       print the scene names and exit
          --report-assemblies at exit, print the names of the assemblies the run loaded
          --help              print this text and exit
        """;

    /// <summary>The scene to start in.</summary>
    public string Scene { get; private set; } = DefaultScene;

    /// <summary>
    /// After a successful parse this is never true together with a ScreenshotFile.
    /// </summary>
    public bool Headless { get; private set; }

    /// <summary>Frames to run; null runs until stopped.</summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// When this is set after a successful parse, Frames is set too and Headless is false, so there
    /// is a last frame and a window to take it from.
    /// </summary>
    public string? ScreenshotFile { get; private set; }

    /// <summary>
    /// Kept as typed; parsing does not check that the path can be written.
    /// </summary>
    public string? LogFile { get; private set; }

    /// <summary>
    /// Null when --data is absent; parsing neither creates the folder nor checks it.
    /// </summary>
    public string? DataFolder { get; private set; }

    /// <summary>The room server's host from --server; null: the embedded one.</summary>
    public string? ServerHost { get; private set; }

    /// <summary>
    /// Set together with ServerHost from the same HOST:PORT text, so both are null or neither is.
    /// The range is 1 to 65535; 0 is refused because a server elsewhere must be reached on a known
    /// port.
    /// </summary>
    public int? ServerPort { get; private set; }

    /// <summary>The back-end from --backend; null: the embedded one.</summary>
    public Uri? BackendUrl { get; private set; }

    /// <summary>The embedded room server's loopback port; 0 picks a free one. Null: the default port.</summary>
    public int? RoomPort { get; private set; }

    /// <summary>The embedded back-end's loopback port; 0 picks a free one. Null: the default port.</summary>
    public int? BackendPort { get; private set; }

    /// <summary>At exit, print the names of the loaded assemblies (headless runs load no window library).</summary>
    public bool ReportAssemblies { get; private set; }

    /// <summary>Bot players to run in this process.</summary>
    public int Bots { get; private set; }

    /// <summary>Frames a second from --fps: null keeps the saved or default rate, 0 runs without a cap.</summary>
    public int? FrameRate { get; private set; }

    /// <summary>Where to write the frame statistics at exit, or null.</summary>
    public string? StatsFile { get; private set; }

    /// <summary>The span of the statistics' recent part, in seconds.</summary>
    public double StatsWindowSeconds { get; private set; } = Engine.Diagnostics.FrameStats.DefaultWindowSeconds;

    /// <summary>Factor on every phase length of a match (short runs for tests).</summary>
    public float PhaseScale { get; private set; } = 1f;

    /// <summary>Every mini-game scene is a stand-in level.</summary>
    public bool StandInLevels { get; private set; }

    /// <summary>Ads on or off from --ads; null: as the platform settings say.</summary>
    public bool? Ads { get; private set; }

    /// <summary>Analytics on or off from --analytics; null: as the platform settings say.</summary>
    public bool? Analytics { get; private set; }

    /// <summary>
    /// Only records the request. Parsing goes on, so a mistake later on the line still fails the
    /// parse.
    /// </summary>
    public bool ListScenes { get; private set; }

    /// <summary>
    /// Set by --help and by the short form -h.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>
    /// Reads the arguments ("--name value" or "--name=value"). On a mistake returns false with a message
    /// saying what is wrong; never throws for any input.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out GameOptions options, out string? error)
    {
        // Assigned before any check, so the caller gets an object even on failure. It then holds
        // whatever was read before the mistake and should not be used to run a game.
        options = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            // A null element is treated as empty text and ends in the default case as an
            // unexpected argument.
            string arg = args[i] ?? string.Empty;
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Position 2 would mean an empty name: "--=x" is left unsplit and reported as an
            // unknown option. An argument without the two dashes is never split either.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--headless":
                case "--list-scenes":
                case "--report-assemblies":
                case "--stand-in-levels":
                case "--help":
                case "-h":
                    // Even an empty inline value counts, so "--headless=" is refused as well as
                    // "--headless=true".
                    if (inline is not null)
                    {
                        error = $"Option {name} takes no value";
                        return false;
                    }
                    if (name == "--headless") options.Headless = true;
                    else if (name == "--list-scenes") options.ListScenes = true;
                    else if (name == "--report-assemblies") options.ReportAssemblies = true;
                    else if (name == "--stand-in-levels") options.StandInLevels = true;
                    else options.ShowHelp = true;
                    break;
                // A new option with a value needs its name both here and in Set. Set has no
                // default case, so a name listed only here would be accepted and then ignored.
                case "--scene":
                case "--frames":
                case "--screenshot":
                case "--log":
                case "--data":
                case "--server":
                case "--backend":
                case "--bots":
                case "--room-port":
                case "--backend-port":
                case "--phase-scale":
                case "--fps":
                case "--stats":
                case "--stats-window":
                case "--ads":
                case "--analytics":
                    string? value = inline;
                    if (value is null)
                    {
                        // A following argument that begins with two dashes counts as the next
                        // option: "--log --headless" reports a missing value instead of logging to
                        // a file called "--headless". A single dash passes, so "--frames -5"
                        // reaches Set and gets the message about its range. The inline form can
                        // carry a value that begins with two dashes.
                        if (i + 1 >= args.Count || (args[i + 1] ?? string.Empty).StartsWith("--", StringComparison.Ordinal))
                        {
                            error = $"Option {name} needs a value";
                            return false;
                        }
                        // Moves the loop past the value, so that it is not read again as an
                        // argument of its own.
                        value = args[++i] ?? string.Empty;
                    }
                    // Catches "--scene=" and an empty quoted argument, so Set can rely on text of
                    // at least one character.
                    if (value.Length == 0)
                    {
                        error = $"Option {name} needs a value";
                        return false;
                    }
                    // Set writes error on each call and leaves it null on success. A repeated
                    // option overwrites the earlier value.
                    if (!options.Set(name, value, out error)) return false;
                    break;
                default:
                    error = arg.StartsWith('-') ? $"Unknown option: {arg}" : $"Unexpected argument: {arg}";
                    return false;
            }
        }

        // Tests for null and not for zero, because "--room-port 0" is also a request for an
        // embedded server and contradicts --server.
        if (options.RoomPort is not null && options.ServerHost is not null)
        {
            error = "--room-port sets the embedded room server's port; it cannot be used with --server";
            return false;
        }
        if (options.BackendPort is not null && options.BackendUrl is not null)
        {
            error = "--backend-port sets the embedded back-end's port; it cannot be used with --backend";
            return false;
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

    /// <summary>
    /// Checks one value and stores it. Each property is assigned only after its check has passed,
    /// so a refused value leaves the earlier one in place. The name must be one that TryParse
    /// listed.
    /// </summary>
    private bool Set(string name, string value, out string? error)
    {
        error = null;
        switch (name)
        {
            case "--scene":
                Scene = value;
                break;
            case "--frames":
                // NumberStyles.None allows digits only: signs, spaces and separators fail, as does
                // a number too large for an int. Zero passes the parse, so it is refused
                // separately.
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
            case "--server":
                // Splitting at the last colon keeps an IPv6 address whole: "[::1]:27960" gives
                // host "[::1]" and port 27960.
                int colon = value.LastIndexOf(':');
                // The first two tests refuse a missing colon (-1), an empty host (":27960") and an
                // empty port ("host:").
                if (colon <= 0 || colon == value.Length - 1
                    || !int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
                {
                    error = $"--server takes HOST:PORT with a port from 1 to 65535, not \"{value}\"";
                    return false;
                }
                // The brackets only separate an IPv6 address from its port, so "[::1]" is stored
                // as "::1".
                ServerHost = value[..colon].Trim('[', ']');
                ServerPort = port;
                break;
            case "--bots":
                // No lower check is needed, since a minus sign already fails the parse; 0 is
                // valid.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int bots) || bots > 64)
                {
                    error = $"--bots takes a whole number from 0 to 64, not \"{value}\"";
                    return false;
                }
                Bots = bots;
                break;
            case "--fps":
                // The check and the message share MaxTarget, so they stay in step. 0 passes and
                // means no cap.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || fps > Engine.Core.FrameRate.MaxTarget)
                {
                    error = $"--fps takes a whole number from 0 to {Engine.Core.FrameRate.MaxTarget}, not \"{value}\"";
                    return false;
                }
                FrameRate = fps;
                break;
            case "--stats":
                StatsFile = value;
                break;
            case "--stats-window":
                // The invariant culture makes the point the decimal mark on any machine. The range
                // is written as a negated pattern so that NaN, which fails every comparison, is
                // refused too.
                if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double window) || window is not (> 0 and <= 3600))
                {
                    error = $"--stats-window takes a number of seconds above 0 and up to 3600, not \"{value}\"";
                    return false;
                }
                StatsWindowSeconds = window;
                break;
            case "--room-port":
            case "--backend-port":
                // Unlike the port of --server, 0 is allowed here and asks the system for a free
                // port.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int own) || own > 65535)
                {
                    error = $"{name} takes a port from 0 to 65535 (0: a free one), not \"{value}\"";
                    return false;
                }
                if (name == "--room-port") RoomPort = own;
                else BackendPort = own;
                break;
            case "--phase-scale":
                // Both ends are included: "0.05" and "1" pass, while "0" and "1.5" fail. Exponents
                // such as "1e-1" do not parse.
                if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float scale) || scale is not (>= 0.05f and <= 1f))
                {
                    error = $"--phase-scale takes a number from 0.05 to 1, not \"{value}\"";
                    return false;
                }
                PhaseScale = scale;
                break;
            case "--ads":
            case "--analytics":
                // The match is exact, so "On" or "true" is refused. "off" stores false, which
                // differs from null: false overrides the platform settings, null leaves them
                // alone.
                if (value is not ("on" or "off"))
                {
                    error = $"{name} takes on or off, not \"{value}\"";
                    return false;
                }
                if (name == "--ads") Ads = value == "on";
                else Analytics = value == "on";
                break;
            case "--backend":
                if (!Uri.TryCreate(value, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
                {
                    error = $"--backend takes an http or https URL, not \"{value}\"";
                    return false;
                }
                BackendUrl = url.AbsoluteUri.EndsWith('/') ? url : new Uri(url.AbsoluteUri + "/");
                break;
        }
        return true;
    }
}
