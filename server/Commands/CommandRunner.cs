using System.CommandLine;
using System.Data.Common;
using Keepsake.Server.Organiser;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Commands;

/// <summary>Runs one organiser command over the store, turning the organiser's mistakes into a message and exit code 1.</summary>
internal static class CommandRunner
{
    public static void SetStoreAction(this Command command, Func<ParseResult, IRewardStore, TextWriter, CancellationToken, Task<int>> work)
    {
        command.SetAction(async (result, ct) =>
        {
            TextWriter output = result.InvocationConfiguration.Output;
            TextWriter error = result.InvocationConfiguration.Error;
            try
            {
                await using IRewardStore store = await StorageOptions.OpenAsync(result, ct);
                return await work(result, store, output, ct);
            }
            catch (OrganiserError problem)
            {
                await error.WriteLineAsync(problem.Message);
                return 1;
            }
            catch (Exception problem) when (problem is DbException or IOException or UnauthorizedAccessException)
            {
                await error.WriteLineAsync($"{problem.GetType().Name}: {problem.Message}");
                return 1;
            }
        });
    }
}
