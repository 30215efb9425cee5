/*
 * Prints stored grants as CSV, passing null for a filter left out; as a read-only store action it
 * makes no tables and refuses a SQLite file that does not exist.
 */
using System.CommandLine;
using System.Globalization;
using Keepsake.Server.Codes;
using Keepsake.Server.Organiser;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Commands;

internal static class GrantsCommand
{
    public static Command Create()
    {
        Option<string?> eventName = new("--event") { Description = "Only grants of this event" };
        Option<string?> account = new("--account") { Description = "Only grants of this account" };
        Command command = new("grants", "List grants as CSV, in the order they were made") { eventName, account };
        command.SetStoreAction(async (result, store, output, ct) =>
        {
            var grants = await new EventCatalog(store).ListGrantsAsync(result.GetValue(eventName), result.GetValue(account), ct);
            await output.WriteLineAsync("account,event,reward_index,time");
            foreach (var grant in grants)
            {
                // Only the two names need Csv.Field: an index and a round-trip UTC time hold no
                // comma or quote. The invariant culture keeps rows alike on every machine.
                await output.WriteLineAsync(string.Join(',', Csv.Field(grant.Account), Csv.Field(grant.EventName),
                    grant.RewardIndex.ToString(CultureInfo.InvariantCulture), grant.Time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture)));
            }
            return 0;
        }, readsOnly: true);
        return command;
    }
}
