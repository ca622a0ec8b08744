namespace Brindle.Game.NimbicCore;

/// <summary>
/// Sends the pipeline's HTTP requests in place of the World's HTTP client. Called on the main thread; the
/// returned task may complete on any thread and must not touch the World.
/// </summary>
public interface ITransportPlugin : INimbicCorePlugin
{
    Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken);
}
