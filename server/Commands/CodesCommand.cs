/*
 * Builds the command that reads an event's stored check-in codes through the catalog and writes
 * them to the output, one line per code.
 */
using System.CommandLine;
using System.Globalization;
using Keepsake.Server.Organiser;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Commands;

internal static class CodesCommand
{
    public static Command Create()
    {
        Option<string> eventName = new("--event") { Description = "Event whose codes to list", Required = true };
        Command command = new("codes", "List an event's check-in codes as reward_index,code lines") { eventName };
        command.SetStoreAction(async (result, store, output, ct) =>
        {
            // The "!" rests on Required above: a command line without --event is a parse error, so
            // this action does not run.
            foreach (var code in await new EventCatalog(store).ListCodesAsync(result.GetValue(eventName)!, ct))
            {
                // Needs no CSV quoting: minted codes hold only A-Z and 2-9, so reward 3 gives
                // "3,K7QX2M9D4HTRB8WZ".
                await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"{code.RewardIndex},{code.Code}"));
            }
            return 0;
        }, readsOnly: true);
        return command;
    }
}
