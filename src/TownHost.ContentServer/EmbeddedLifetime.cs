using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Hosting;

namespace TownHost.ContentServer;

/// <summary>A host lifetime that listens to no signal and no console: the process that embeds the server owns them.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
