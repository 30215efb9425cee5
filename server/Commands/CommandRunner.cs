using System.CommandLine;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Commands;

/// <summary>Runs one organiser command over the store, turning every failure into a short message and exit status 1.</summary>
internal static class CommandRunner
{
    /// <param name="readsOnly">True for a command that only reads: it opens existing storage only.</param>
    public static void SetStoreAction(this Command command, Func<ParseResult, IRewardStore, TextWriter, CancellationToken, Task<int>> work,
        bool readsOnly = false)
    {
        command.SetAction((result, ct) => CommandErrors.GuardAsync(result, async () =>
        {
            await using var store = await StorageOptions.OpenAsync(result, ct, existingOnly: readsOnly);
            return await work(result, store, result.InvocationConfiguration.Output, ct);
        }));
    }
}
