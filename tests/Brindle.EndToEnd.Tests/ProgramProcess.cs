using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// A built program of the solution (the game, the room server, the back-end) running as a child process, with
/// the lines of its standard output and error collected as they come. Tests wait on those lines, never on time:
/// every wait has a generous limit only as a last guard, and its failure says what was awaited and shows the
/// output. Killed on dispose if still running.
/// </summary>
public partial class ProgramProcess : IDisposable
{
    /// <summary>The last guard of a wait for a line: far beyond what a loaded machine needs.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly List<string> _stdout = new();
    private readonly List<string> _stderr = new();
    private int _openStreams = 2;
    private Stopwatch? _stopping;

    /// <param name="dll">The program's assembly beside the tests, for example "Brindle.Game.dll".</param>
    /// <param name="args">Its command line.</param>
    /// <param name="display">The DISPLAY to give it; null for none.</param>
    /// <param name="workingDirectory">Where it runs; the temporary folder by default.</param>
    protected ProgramProcess(string dll, IEnumerable<string> args, string? display, string? workingDirectory)
    {
        var psi = new ProcessStartInfo(SigIntIgnoredHere() ? "env" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        // A child inherits an ignored SIGINT (a run started in the background without job control); let it take
        // Ctrl+C as it would in a terminal.
        if (psi.FileName == "env") foreach (var a in new[] { "--default-signal=INT", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        _process = Process.Start(psi) ?? throw new InvalidOperationException($"{dll} did not start");
        _process.OutputDataReceived += (_, e) => Add(e.Data, _stdout);
        _process.ErrorDataReceived += (_, e) => Add(e.Data, _stderr);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        _process.StandardInput.Close();
    }

    /// <summary>The room server on its own, with <paramref name="args"/> (for example "--port", "0").</summary>
    public static ProgramProcess RoomServer(params string[] args) => new("Brindle.Realtime.Server.dll", args, null, null);

    /// <summary>The back-end on its own, with <paramref name="args"/> (for example "--urls", "http://127.0.0.1:0").</summary>
    public static ProgramProcess Backend(params string[] args) => new("Brindle.Backend.dll", args, null, null);

    public int ProcessId => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Everything written so far, both streams, one line each.</summary>
    public string Output
    {
        get { lock (_lines) return string.Join('\n', _lines); }
    }

    /// <summary>What the program wrote to standard output (the game: its scene list and help).</summary>
    public string Stdout
    {
        get { lock (_lines) return string.Join('\n', _stdout); }
    }

    /// <summary>What the program wrote to standard error (the game: its log).</summary>
    public string Stderr
    {
        get { lock (_lines) return string.Join('\n', _stderr); }
    }

    /// <summary>The lines written so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    private void Add(string? line, List<string> stream)
    {
        lock (_lines)
        {
            if (line is null)
            {
                _openStreams--;
            }
            else
            {
                _lines.Add(line);
                stream.Add(line);
            }
            Monitor.PulseAll(_lines);
        }
    }

    /// <summary>
    /// Waits for the first line from index <paramref name="from"/> on that <paramref name="match"/>es; null when
    /// the program ended or <paramref name="within"/> ran out first.
    /// </summary>
    public (int Index, string Line)? TryWaitForLine(Func<string, bool> match, int from, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        lock (_lines)
        {
            for (int i = from; ; i++)
            {
                while (i >= _lines.Count)
                {
                    var left = within - clock.Elapsed;
                    if (_openStreams == 0 || left <= TimeSpan.Zero) return null;
                    Monitor.Wait(_lines, left);
                }
                if (match(_lines[i])) return (i, _lines[i]);
            }
        }
    }

    /// <summary>Waits for a line from index <paramref name="from"/> that <paramref name="match"/>es; fails saying what was awaited.</summary>
    public (int Index, string Line) WaitForLine(Func<string, bool> match, int from, string what, TimeSpan? within = null) =>
        TryWaitForLine(match, from, within ?? Patience) ?? throw new TimeoutException(
            $"Awaited {what}: {(HasExited ? $"the program ended (code {_process.ExitCode}) first" : $"not written within {(within ?? Patience).TotalSeconds:0} s")}. Output:\n{Output}");

    /// <summary>Waits for a line containing <paramref name="text"/> and returns it; fails saying what was awaited.</summary>
    public string WaitForLine(string text, string? what = null, TimeSpan? within = null) =>
        WaitForLine(l => l.Contains(text, StringComparison.Ordinal), 0, what ?? $"\"{text}\"", within).Line;

    /// <summary>Waits until the output holds <paramref name="text"/>; false when the program ended or the wait ran out first.</summary>
    public bool WaitFor(string text, TimeSpan within) => TryWaitForLine(l => l.Contains(text, StringComparison.Ordinal), 0, within) is not null;

    /// <summary>The number right after <paramref name="text"/> in the first line holding it, for example the port after "Room server embedded on 127.0.0.1:".</summary>
    public int PortAfter(string text)
    {
        var line = WaitForLine(text);
        var m = LeadingNumber().Match(line[(line.IndexOf(text, StringComparison.Ordinal) + text.Length)..]);
        Assert.True(m.Success, $"no port after \"{text}\" in \"{line}\"");
        return int.Parse(m.Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"^\d+")]
    private static partial Regex LeadingNumber();

    /// <summary>The exit code once the program ended within the wait (its output read to the end), else null.</summary>
    public int? WaitForExit(TimeSpan within)
    {
        if (!_process.WaitForExit(within)) return null;
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Sends SIGINT (what Ctrl+C sends) or SIGTERM.</summary>
    public void Signal(PosixSignal signal)
    {
        int number = signal switch
        {
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGTERM => 15,
            _ => throw new ArgumentOutOfRangeException(nameof(signal), signal, "SIGINT or SIGTERM"),
        };
        _stopping = Stopwatch.StartNew();
        Assert.True(Kill(_process.Id, number) == 0, $"kill({_process.Id}, {number}) failed: {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Starts the clock of <see cref="AwaitStop"/> for a stop asked some other way (the window's close button).</summary>
    public void StopRequested() => _stopping = Stopwatch.StartNew();

    /// <summary>
    /// Waits for the program to end after a stop was asked, and says how long it took. The program itself ends with
    /// a code other than 0 when its clean stop took too long, so the exit code is what to check.
    /// </summary>
    public (int ExitCode, TimeSpan Took) AwaitStop(string what)
    {
        var code = WaitForExit(TimeSpan.FromSeconds(30)) ?? throw new TimeoutException($"Awaited the end of {what} after the stop: still running. Output:\n{Output}");
        return (code, _stopping?.Elapsed ?? TimeSpan.Zero);
    }

    /// <summary>Sends <paramref name="signal"/> and waits for the end.</summary>
    public (int ExitCode, TimeSpan Took) Stop(PosixSignal signal, string what)
    {
        Signal(signal);
        return AwaitStop(what);
    }

    private static bool SigIntIgnoredHere()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line is not null && (ulong.Parse(line[7..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & 0b10) != 0;
        }
        catch (IOException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        GC.SuppressFinalize(this);
    }
}
