using Microsoft.Extensions.Hosting;

namespace Zest.Online.Hosting;

/// <summary>
/// A host lifetime that listens to no console signals: the services stop only when their owner stops them, so a game
/// serving the embedded default keeps its own Ctrl-C handling and <c>zest serve</c> stops through its cancellation token.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
