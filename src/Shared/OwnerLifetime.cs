using Microsoft.Extensions.Hosting;

namespace Brindle.Shared;

/// <summary>
/// The host's lifetime without console or signal hooks: whoever runs the host stops it (the game that embeds
/// it, or the executable's <c>Program</c> on Ctrl+C and SIGTERM). The default console lifetime would take those signals for
/// itself and hold back the process's own stop.
/// </summary>
internal sealed class OwnerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
