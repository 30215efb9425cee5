using Microsoft.Extensions.Hosting;

namespace Keepsake.Server.Hosting;

/// <summary>
/// A host lifetime that leaves the process's signals alone. Embedded in the desktop app, Ctrl+C
/// belongs to the app; run by <c>serve</c>, the command line turns Ctrl+C and SIGTERM into the
/// cancellation that stops the server.
/// </summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
