using System.Diagnostics;
using Brindle.Engine.Core;
using Brindle.Game.NimbicCore;

namespace Brindle.Game.Tests.NimbicCore;

/// <summary>A device the test decides.</summary>
public sealed class FakeDevice(string id = "device-1", bool reachable = true) : IDeviceInfo
{
    public string DeviceUniqueIdentifier { get; set; } = id;

    public string DeviceModel => "Test Device";

    public bool IsNetworkReachable { get; set; } = reachable;
}

/// <summary>Manual-clock Worlds with temporary data folders, pointed at a test server; removed on dispose.</summary>
public sealed class NimbicWorlds : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public SceneRegistry Scenes => _worlds.Scenes;

    public World Create(string? baseUrl = null, IDeviceInfo? device = null, string name = "client")
    {
        var world = _worlds.Create(name);
        var config = NimbicCoreConfig.Of(world);
        config.BaseUrl = baseUrl ?? "http://127.0.0.1:9";
        config.Device = device ?? new FakeDevice();
        return world;
    }

    /// <summary>
    /// Steps the World with zero-length frames (so frame clocks do not move) until the condition holds; the real-time
    /// limit only keeps a broken test from hanging.
    /// </summary>
    public static void PumpUntil(World world, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("The condition did not hold.");
            world.Step(0f);
            Thread.Sleep(1);
        }
    }

    public void Dispose() => _worlds.Dispose();
}
