using Brindle.Backend;
using Brindle.Realtime.Server;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// A room server and a back-end in the test process, each on a free loopback port, for games started as child
/// processes (<see cref="GameArgs"/> points them there instead of the default ports). Dispose stops both.
/// </summary>
public sealed class LocalServers : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-servers-").FullName;
    private readonly RealtimeServerHost _rooms = RealtimeServerHost.StartLoopback(0, new RoomServerOptions());
    private readonly BackendHost _backend;

    public LocalServers()
    {
        _backend = BackendHost.StartAsync(new BackendOptions { DatabasePath = Path.Combine(_folder, "backend.db") }).GetAwaiter().GetResult();
    }

    /// <summary>The game's options that use these servers.</summary>
    public string[] GameArgs => ["--server", "127.0.0.1:" + _rooms.Port, "--backend", _backend.BaseUrl.ToString()];

    public void Dispose()
    {
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _rooms.Dispose();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}
