/*
 * Builds the create-event command, which asks EventCatalog to create the named event and reports
 * the outcome.
 */
using System.CommandLine;
using Keepsake.Server.Organiser;

namespace Keepsake.Server.Commands;

internal static class CreateEventCommand
{
    public static Command Create()
    {
        Argument<string> name = new("name") { Description = "Name of the event" };
        Command command = new("create-event", "Create an event") { name };
        command.SetStoreAction(async (result, store, output, ct) =>
        {
            var eventName = result.GetValue(name)!;
            var created = await new EventCatalog(store).CreateEventAsync(eventName, ct);
            var storage = StorageOptions.Describe(result);
            // False from the catalog is reported as an existing event, not as an error; both cases
            // exit with 0, so a script can repeat the command.
            await output.WriteLineAsync(created ? $"Created event \"{eventName}\" in {storage}." : $"Event \"{eventName}\" exists already in {storage}.");
            return 0;
        });
        return command;
    }
}
