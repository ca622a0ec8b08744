using System.Text.RegularExpressions;
using Brindle.EndToEnd.Tests;

namespace Brindle.Hosting.Tests;

/// <summary>
/// Starts programs of the hosted set as child processes on free loopback ports, each found from the line it logs
/// when it listens, and stops them all at the end (a kill, whatever is still running).
/// </summary>
public sealed partial class HostedSet : IDisposable
{
    public const string AdminKey = "hosted-admin-key";
    public const string RoomServerKey = "hosted-room-server-key";

    private readonly List<ProgramProcess> _programs = [];
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-hosted-").FullName;

    public HostedSet() => File.WriteAllText(KeyFile, RoomServerKey);

    /// <summary>The room servers' key, in a file as the room server reads it.</summary>
    public string KeyFile => Path.Combine(_folder, "room-server.key");

    public string Folder => _folder;

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    [GeneratedRegex(@"Brindle proxy listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ProxyListening();

    [GeneratedRegex(@"metrics and health at (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex MetricsAt();

    /// <summary>A back-end on <paramref name="postgres"/> (or a SQLite file when null), its limits per account and address off.</summary>
    public (ProgramProcess Process, Uri Url) Backend(string? postgres, string name, params string[] more)
    {
        string[] storage = postgres is null ? ["--db", Path.Combine(_folder, name + ".db")] : ["--postgres", postgres];
        var p = Keep(ProgramProcess.Backend([
            "--urls", "http://127.0.0.1:0", .. storage, "--admin-key", AdminKey, "--Backend:RoomServerKey=" + RoomServerKey,
            "--Backend:InstanceName=" + name, "--Backend:LoginRatePerSecond=0", "--Backend:CallRatePerSecond=0", .. more]));
        var line = p.WaitForLine("Now listening on:", $"{name} listening");
        return (p, new Uri(Listening().Match(line).Groups[1].Value + "/"));
    }

    public (ProgramProcess Process, Uri Url) Proxy(params Uri[] backends)
    {
        var p = Keep(ProgramProcess.Proxy(["--urls", "http://127.0.0.1:0", .. backends.SelectMany(b => new[] { "--backend", b.AbsoluteUri })]));
        var line = p.WaitForLine("Brindle proxy listening on", "the proxy listening");
        return (p, new Uri(ProxyListening().Match(line).Groups[1].Value + "/"));
    }

    /// <summary>A room server on loopback that reports to the directory at <paramref name="directory"/> (none when null), with its metrics over HTTP.</summary>
    public (ProgramProcess Process, int Port, Uri Metrics) RoomServer(Uri? directory, string id, int capacity = 100, params string[] more)
    {
        string[] region = directory is null ? [] : ["--directory", directory.AbsoluteUri, "--directory-key-file", KeyFile, "--server-id", id, "--public-address", "127.0.0.1"];
        var p = Keep(ProgramProcess.RoomServer(["--port", "0", "--bind", "127.0.0.1", "--http", "127.0.0.1:0", "--capacity", capacity.ToString(System.Globalization.CultureInfo.InvariantCulture), .. region, .. more]));
        var port = p.PortAfter("Room server listening on 127.0.0.1:");
        var metrics = new Uri(MetricsAt().Match(p.WaitForLine("metrics and health at", $"{id}'s metrics")).Groups[1].Value);
        return (p, port, metrics);
    }

    public ProgramProcess Keep(ProgramProcess p)
    {
        _programs.Add(p);
        return p;
    }

    public void Dispose()
    {
        foreach (var p in _programs)
        {
            p.Dispose();
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
