namespace Brindle.Engine.Logging;

/// <summary>
/// A World's log. Every line is kept in a bounded capture (for tests and diagnostics) and passed to the
/// sinks (console, file). Thread-safe: lines may be written from any thread.
/// </summary>
public sealed class WorldLog
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _capture = new();
    private readonly List<Action<LogEntry>> _sinks = new();
    private readonly Func<(long Frame, double RealTime)> _stamp;

    /// <param name="prefix">Put before every line a sink receives (for example the World's name).</param>
    /// <param name="stamp">Gives the frame and real time stamped on each entry.</param>
    public WorldLog(string prefix, Func<(long Frame, double RealTime)> stamp)
    {
        Prefix = prefix;
        _stamp = stamp;
    }

    public string Prefix { get; }

    /// <summary>Lines kept at the most; older lines are dropped first.</summary>
    public int CaptureLimit { get; set; } = 20_000;

    /// <summary>The lowest level passed to the sinks (the capture keeps every level).</summary>
    public LogLevel SinkLevel { get; set; } = LogLevel.Info;

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Error(string text, Exception exception) => Write(LogLevel.Error, $"{text}: {exception}");

    public void Write(LogLevel level, string text)
    {
        var (frame, real) = _stamp();
        var entry = new LogEntry(level, text ?? string.Empty, frame, real);
        Action<LogEntry>[] sinks;
        lock (_gate)
        {
            if (_capture.Count >= CaptureLimit) _capture.RemoveRange(0, Math.Max(1, CaptureLimit / 10));
            _capture.Add(entry);
            sinks = _sinks.Count == 0 ? Array.Empty<Action<LogEntry>>() : _sinks.ToArray();
        }
        if (level < SinkLevel) return;
        foreach (var sink in sinks)
        {
            try { sink(entry); }
            catch (Exception) { /* a failing sink must not break the game */ }
        }
    }

    /// <summary>A copy of the captured lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _capture.ToArray(); }
    }

    /// <summary>True when some captured line at the level (any level when null) contains the text.</summary>
    public bool Contains(string text, LogLevel? level = null)
    {
        lock (_gate)
        {
            foreach (var e in _capture)
                if ((level is null || e.Level == level) && e.Text.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    /// <summary>How many captured lines equal the text exactly.</summary>
    public int Count(string exactText)
    {
        lock (_gate)
        {
            int n = 0;
            foreach (var e in _capture) if (e.Text == exactText) n++;
            return n;
        }
    }

    public void ClearCapture()
    {
        lock (_gate) _capture.Clear();
    }

    public void AddSink(Action<LogEntry> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void RemoveSink(Action<LogEntry> sink)
    {
        lock (_gate) _sinks.Remove(sink);
    }

    /// <summary>A sink that writes "prefix [level] text" lines to standard error.</summary>
    public void AddConsoleSink()
    {
        string prefix = string.IsNullOrEmpty(Prefix) ? string.Empty : Prefix + " ";
        AddSink(e => Console.Error.WriteLine($"{prefix}[{LevelName(e.Level)}] {e.Text}"));
    }

    /// <summary>A sink that appends lines to a file (created with its folder when missing).</summary>
    public void AddFileSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        var fileGate = new object();
        AddSink(e =>
        {
            lock (fileGate) writer.WriteLine($"{DateTime.UtcNow:O} [{LevelName(e.Level)}] {e.Text}");
        });
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
