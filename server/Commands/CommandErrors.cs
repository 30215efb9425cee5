using System.CommandLine;
using System.Data.Common;
using Keepsake.Server.Organiser;
using Microsoft.AspNetCore.Connections;

namespace Keepsake.Server.Commands;

/// <summary>
/// Turns whatever stops a command into one or two lines for the organiser: what went wrong, and what to
/// do about it. A stack trace helps nobody at a stand with a laptop, so none is ever printed.
/// </summary>
internal static class CommandErrors
{
    /// <summary>Runs the command's work; a failure is written to the error output and gives exit status 1.</summary>
    public static async Task<int> GuardAsync(ParseResult result, Func<Task<int>> work)
    {
        try
        {
            return await work();
        }
        catch (OperationCanceledException)
        {
            return 130;
        }
        catch (Exception problem)
        {
            await result.InvocationConfiguration.Error.WriteLineAsync(Explain(problem, result));
            return 1;
        }
    }

    /// <summary>The lines for a failure; <see cref="OrganiserError"/> messages stand as they are.</summary>
    public static string Explain(Exception problem, ParseResult result) => problem switch
    {
        OrganiserError => problem.Message,
        IOException { InnerException: AddressInUseException } or AddressInUseException =>
            $"{Sentence(problem.Message)}{Environment.NewLine}Stop the program listening there, or give another port with --urls.",
        StorageFault or DbException =>
            $"The storage {StorageOptions.Describe(result)} cannot be opened or written: {Sentence((problem.InnerException ?? problem).Message)}{Environment.NewLine}" +
            "Check the path (or connection string) and its permissions, or give another with --storage.",
        // Kestrel reads the addresses only when it starts listening.
        FormatException when result.CommandResult.Command.Name == "serve" =>
            $"--urls cannot be used: {Sentence(problem.Message)}{Environment.NewLine}Give addresses such as http://127.0.0.1:5000, separated by \";\".",
        IOException or UnauthorizedAccessException => $"{Sentence(problem.Message)}{Environment.NewLine}Check that the path exists and can be written.",
        _ => $"{result.CommandResult.Command.Name} failed: {Sentence(problem.Message)} ({problem.GetType().Name})",
    };

    private static string Sentence(string message)
    {
        var text = message.ReplaceLineEndings(" ").Trim();
        return text.EndsWith('.') ? text : text + ".";
    }
}
