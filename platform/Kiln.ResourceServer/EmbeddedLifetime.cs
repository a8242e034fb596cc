using Microsoft.Extensions.Hosting;

namespace Kiln.ResourceServer;

/// <summary>A host lifetime that leaves the process's signals alone; the owner stops the server.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
