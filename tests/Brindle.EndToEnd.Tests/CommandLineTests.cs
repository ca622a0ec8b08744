/*
 * Checks the command line at three levels: the built game as its own process, `GameApp.Run` inside
 * the test process with writers that capture its output, and `GameOptions.TryParse` alone for the
 * parsed values. The tests share the convention that code 0 is a completed run and code 2 a usage
 * mistake explained on standard error. Each test gets its own temporary folder for data and logs.
 */
using Brindle.Game.GameHost;

namespace Brindle.EndToEnd.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-cli-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind, so cleanup does
        // not turn a passed test into a failed one.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_headless_run_of_the_built_game_loads_the_menu_and_ends_after_its_frames()
    {
        // The test does not create `logs`, so the run has to create the log's folder itself for
        // the read below to succeed.
        var log = Path.Combine(_folder, "logs", "game.log");
        var result = GameProcess.Run(["--headless", "--frames", "10", "--log", log, "--data", Path.Combine(_folder, "data")]);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Scene loaded: MainMenu", result.Stderr);
        Assert.Contains("Stopped after 10 frames", result.Stderr);
        Assert.Contains("Scene loaded: MainMenu", File.ReadAllText(log));
    }

    [Fact]
    public void An_unknown_flag_ends_the_built_game_with_code_2_and_a_message()
    {
        var result = GameProcess.Run(["--headless", "--fly"]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("Unknown option: --fly", result.Stderr);
        // The mistake must be found before any scene loads, not after the game has started.
        Assert.DoesNotContain("Scene loaded", result.Stderr);
    }

    /// <summary>
    /// Some rows mark the edges of the parser. `--log --headless` shows that a following option is
    /// not taken as a value, whereas `--frames -5` does take `-5` as the value and then rejects it
    /// as a number. Port 65536 is one above the range. Port 0 is within it, so the rows that pair
    /// it with `--server` or `--backend` fail only because of the combination.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "Nowhere", "--headless" }, 2, "unknown scene \"Nowhere\"")]
    [InlineData(new[] { "--frames", "ten", "--headless" }, 2, "--frames takes a whole number above 0")]
    [InlineData(new[] { "--frames", "0", "--headless" }, 2, "--frames takes a whole number above 0")]
    [InlineData(new[] { "--frames", "-5", "--headless" }, 2, "--frames takes a whole number above 0")]
    [InlineData(new[] { "--scene" }, 2, "Option --scene needs a value")]
    [InlineData(new[] { "--log", "--headless" }, 2, "Option --log needs a value")]
    [InlineData(new[] { "--screenshot", "x.png" }, 2, "--screenshot needs --frames N")]
    [InlineData(new[] { "--screenshot", "x.png", "--frames", "2", "--headless" }, 2, "cannot be used with --headless")]
    [InlineData(new[] { "--headless=yes" }, 2, "Option --headless takes no value")]
    [InlineData(new[] { "MainMenu" }, 2, "Unexpected argument: MainMenu")]
    [InlineData(new[] { "--server", "localhost", "--headless" }, 2, "--server takes HOST:PORT")]
    [InlineData(new[] { "--server", "localhost:99999", "--headless" }, 2, "--server takes HOST:PORT")]
    [InlineData(new[] { "--backend", "ftp://x", "--headless" }, 2, "--backend takes an http or https URL")]
    [InlineData(new[] { "--room-port", "65536", "--headless" }, 2, "--room-port takes a port from 0 to 65535")]
    [InlineData(new[] { "--backend-port", "-1", "--headless" }, 2, "--backend-port takes a port from 0 to 65535")]
    [InlineData(new[] { "--room-port", "0", "--server", "127.0.0.1:9", "--headless" }, 2, "it cannot be used with --server")]
    [InlineData(new[] { "--backend-port", "0", "--backend", "http://127.0.0.1:9", "--headless" }, 2, "it cannot be used with --backend")]
    public void Mistakes_on_the_command_line_end_with_code_2_and_say_what_is_wrong(string[] args, int code, string message)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(code, GameApp.Run(GameProcess.OwnServers(args), stdout, stderr));
        Assert.Contains(message, stderr.ToString());
        // Mistakes go to standard error alone, so a script that reads standard output never
        // receives an error text as data.
        Assert.Equal(string.Empty, stdout.ToString());
    }

    [Fact]
    public void The_scene_list_and_the_help_print_to_standard_output()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, GameApp.Run(["--list-scenes"], stdout, TextWriter.Null));
        // Splitting into trimmed lines makes the checks below compare whole names, so a longer
        // name that merely contains `MainMenu` would not pass, and a carriage return does no harm.
        var names = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("MainMenu", names);
        Assert.Contains("RenderTest", names);

        // A fresh writer keeps the scene list out of the text checked for the help.
        stdout = new StringWriter();
        Assert.Equal(0, GameApp.Run(["--help"], stdout, TextWriter.Null));
        Assert.Contains("--screenshot FILE", stdout.ToString());
    }

    [Fact]
    public void Values_are_read_in_both_spellings_and_a_later_value_wins()
    {
        // `--frames 5` followed by `--frames=7` must give 7, which covers both spellings and the
        // later value winning across them.
        Assert.True(GameOptions.TryParse(["--scene=RenderTest", "--frames", "5", "--data", "d", "--frames=7", "--headless"], out var o, out var error), error);
        Assert.Equal("RenderTest", o.Scene);
        Assert.Equal(7, o.Frames);
        Assert.Equal("d", o.DataFolder);
        Assert.True(o.Headless);

        // An empty command line is valid and gives the defaults; `Frames` stays null, which tells
        // "not given" apart from any number.
        Assert.True(GameOptions.TryParse([], out o, out _));
        Assert.Equal("MainMenu", o.Scene);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_a_usage_error_not_a_crash()
    {
        // A regular file stands where the log's folder would have to be, so creating the log fails
        // whatever rights the user running the test has.
        var blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "x");
        var stderr = new StringWriter();
        int code = GameApp.Run(["--headless", "--frames", "1", "--data", Path.Combine(_folder, "data"), "--log", Path.Combine(blocker, "inside.log")], TextWriter.Null, stderr);
        Assert.Equal(2, code);
        Assert.Contains("cannot be written", stderr.ToString());
    }
}
