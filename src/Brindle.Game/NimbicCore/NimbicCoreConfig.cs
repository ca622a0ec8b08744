using Brindle.Engine.Core;

namespace Brindle.Game.NimbicCore;

/// <summary>
/// The build settings and the HTTP client of the own back-end client, one per World (made on first use and
/// disposed with the World). Set the values before the first call; main-thread only, except that the HTTP
/// client itself may be used from any thread.
/// </summary>
public sealed class NimbicCoreConfig
{
    public const string DefaultBaseUrl = "http://127.0.0.1:5000";

    private readonly World _world;
    private readonly CancellationTokenSource _stopping = new();
    private HttpClient? _client;
    private IDeviceInfo? _device;

    private NimbicCoreConfig(World world)
    {
        _world = world;
        world.Disposing += _ => Stop();
    }

    /// <summary>The own server's scheme, host and port (and path prefix); form endpoints are appended to it.</summary>
    public string BaseUrl { get; set; } = DefaultBaseUrl;

    /// <summary>The scheme and host in front of "/qx5_api/Client/LoginWithAndroidDeviceID"; <see cref="BaseUrl"/> when null.</summary>
    public string? DirectLoginBaseUrl { get; set; }

    /// <summary>Seconds of frame time (unscaled) the direct login waits for its answer.</summary>
    public float DirectLoginTimeout { get; set; } = 10f;

    /// <summary>Real time a pipeline call may take before it ends as a timeout error.</summary>
    public TimeSpan HttpTimeout { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>Largest answer read, in bytes; a longer one ends as an error.</summary>
    public int MaxResponseBytes { get; set; } = 1 << 20;

    /// <summary>The device; an <see cref="InstallationDevice"/> in the World's data folder when none is set.</summary>
    public IDeviceInfo Device
    {
        get => _device ??= new InstallationDevice(_world.DataFolder, _world.Log);
        set => _device = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The World's HTTP client; made on first use.</summary>
    public HttpClient HttpClient => _client ??= new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Cancelled when the World is disposed.</summary>
    public CancellationToken Stopping => _stopping.Token;

    public string FormUrl(string apiEndpoint) => Join(BaseUrl, apiEndpoint);

    public string DirectLoginUrl => Join(DirectLoginBaseUrl ?? BaseUrl, "/qx5_api/Client/LoginWithAndroidDeviceID");

    public static NimbicCoreConfig Of(World world) => world.Services.GetOrAdd(() => new NimbicCoreConfig(world));

    private static string Join(string? baseUrl, string? endpoint)
    {
        var b = (baseUrl ?? string.Empty).TrimEnd('/');
        var e = endpoint ?? string.Empty;
        if (e.Length > 0 && e[0] != '/') e = "/" + e;
        return b + e;
    }

    private void Stop()
    {
        _stopping.Cancel();
        _client?.Dispose();
        _client = null;
    }
}
