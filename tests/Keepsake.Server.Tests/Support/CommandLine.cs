using System.CommandLine;
using Keepsake.Server.Commands;

namespace Keepsake.Server.Tests.Support;

/// <summary>Runs the organiser command line in-process, capturing what it writes.</summary>
internal static class CommandLine
{
    public static async Task<(int ExitCode, string Output, string Error)> RunAsync(params string[] args)
    {
        StringWriter output = new();
        StringWriter error = new();
        var exitCode = await OrganiserCommandLine.RunAsync(args, new InvocationConfiguration { Output = output, Error = error });
        return (exitCode, output.ToString(), error.ToString());
    }
}
