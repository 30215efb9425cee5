using System.CommandLine;

namespace Keepsake.Server.Commands;

/// <summary>The organiser's command line: the server itself and the commands that prepare its data.</summary>
public static class OrganiserCommandLine
{
    public static RootCommand Build()
    {
        RootCommand root = new("Keepsake rewards server and organiser commands")
        {
            StorageOptions.Storage,
            StorageOptions.Kind,
            ServeCommand.Create(),
            CreateEventCommand.Create(),
            AddRewardCommand.Create(),
            MintCodesCommand.Create(),
            CodesCommand.Create(),
            EnrollCommand.Create(),
            GrantsCommand.Create(),
            DemoCommand.Create(),
            RevokeCommand.Create(),
        };
        foreach (var command in StandCommands.Create())
        {
            root.Subcommands.Add(command);
        }
        return root;
    }

    /// <summary>
    /// Parses and runs a command line. A line that does not parse gets its errors on one line and a
    /// pointer to the command's help, not the whole help text.
    /// </summary>
    public static Task<int> RunAsync(string[] args, InvocationConfiguration? configuration = null)
    {
        configuration ??= new InvocationConfiguration();
        var result = Build().Parse(args);
        if (result.Errors.Count == 0)
        {
            return result.InvokeAsync(configuration);
        }
        var command = result.CommandResult.Command is RootCommand ? "" : result.CommandResult.Command.Name + " ";
        configuration.Error.WriteLine(string.Join(" ", result.Errors.Select(e => OptionErrors.Plain(e.Message))));
        configuration.Error.WriteLine($"Run {command}--help to see the options.");
        return Task.FromResult(1);
    }
}
