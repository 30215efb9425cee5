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
        };
        return root;
    }
}
