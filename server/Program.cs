/*
 * Passes the arguments to OrganiserCommandLine.RunAsync, whose integer result becomes the process
 * exit code.
 */
using Keepsake.Server.Commands;

namespace Keepsake.Server;

public static class Program
{
    public static Task<int> Main(string[] args) => OrganiserCommandLine.RunAsync(args);
}
