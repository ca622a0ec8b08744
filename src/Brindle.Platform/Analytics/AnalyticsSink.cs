using System.Text.Encodings.Web;
using System.Text.Json;
using Brindle.Engine.Core;

namespace Brindle.Platform.Analytics;

/// <summary>
/// The analytics SDK of this desktop: once initialised it records events as JSON lines in "analytics/events.jsonl"
/// of the data folder (one object per line: time, session, event, the device id when tracking is allowed, and the
/// event's fields). It records by itself the session's start and end and every scene loaded; the store and the ad
/// networks report purchases and ads to it. Off by setting, it writes nothing at all, not even the file. The file
/// starts again beside a kept ".1" copy once it passes <see cref="MaxFileBytes"/>. Nothing leaves the computer.
/// Main thread only.
/// </summary>
public sealed class AnalyticsSink : IDisposable
{
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private static readonly JsonSerializerOptions LineJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly World _world;
    private readonly bool _enabled;
    private readonly string _deviceId;
    private readonly string _session = Guid.NewGuid().ToString("N");
    private StreamWriter? _writer;
    private bool _tracking;
    private double _startedAt;

    /// <param name="world">The World whose scenes are recorded and whose data folder holds the file.</param>
    /// <param name="enabled">False: nothing is ever written.</param>
    /// <param name="deviceId">This installation's device id, recorded only while tracking is allowed.</param>
    public AnalyticsSink(World world, bool enabled, string deviceId)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _enabled = enabled;
        _deviceId = deviceId ?? "";
        FilePath = Path.Combine(world.DataFolder, "analytics", "events.jsonl");
    }

    public string FilePath { get; }

    /// <summary>Initialised and recording.</summary>
    public bool IsRecording => _writer is not null;

    public bool IsInitialized { get; private set; }

    /// <summary>Starts recording (once; later calls do nothing). <paramref name="trackingAllowed"/> puts the device id on every event.</summary>
    public void Initialize(bool trackingAllowed)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        if (!_enabled)
        {
            _world.Log.Info("Analytics: off on this installation; nothing is recorded");
            return;
        }
        _tracking = trackingAllowed;
        if (!Open()) return;
        _startedAt = _world.Time.RealTimeSeconds;
        _world.SceneLoaded += OnSceneLoaded;
        _world.Log.Info("Analytics: recording to " + FilePath + (trackingAllowed ? "" : " without the device id"));
        LogEvent("session_start", new Dictionary<string, object?> { ["scene"] = _world.ActiveScene.Name });
    }

    /// <summary>Records <paramref name="name"/> with <paramref name="fields"/> (numbers, text, bools) when recording; otherwise nothing.</summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, object?>? fields = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_writer is null) return;
        var line = new Dictionary<string, object?>
        {
            ["time"] = DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["session"] = _session,
            ["event"] = name,
        };
        if (_tracking) line["device"] = _deviceId;
        foreach (var (k, v) in fields ?? new Dictionary<string, object?>()) line.TryAdd(k, v);
        try
        {
            _writer.WriteLine(JsonSerializer.Serialize(line, LineJson));
            if (_writer.BaseStream.Length > MaxFileBytes) Rotate();
        }
        catch (IOException ex)
        {
            _world.Log.Error("Analytics: the event file cannot be written (" + ex.Message + "); recording stops");
            Close();
        }
    }

    public void Dispose()
    {
        if (_writer is null) return;
        LogEvent("session_end", new Dictionary<string, object?> { ["seconds"] = Math.Round(_world.Time.RealTimeSeconds - _startedAt, 1) });
        Close();
    }

    private void OnSceneLoaded(Scene scene) => LogEvent("scene", new Dictionary<string, object?> { ["name"] = scene.Name });

    private bool Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            _writer = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _world.Log.Error("Analytics: the event file cannot be opened (" + ex.Message + "); nothing is recorded");
            return false;
        }
    }

    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        File.Move(FilePath, FilePath + ".1", overwrite: true);
        Open();
    }

    private void Close()
    {
        _world.SceneLoaded -= OnSceneLoaded;
        _writer?.Dispose();
        _writer = null;
    }
}
