using Microsoft.Extensions.Hosting;

namespace ContentServer;

/// <summary>
/// The server runs inside another program (a test run, the desktop app), which owns Ctrl+C and
/// process signals. The default console lifetime would swallow Ctrl+C to stop only the server,
/// so the host program would no longer quit on it.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
