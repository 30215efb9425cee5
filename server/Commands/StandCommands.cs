/*
 * Builds four commands that run over the opened store through SetStoreAction and name their reward
 * with the option pair from Target. Putting a stand first checks that the reward exists, then
 * hands step and grace to StandStore and turns an argument error into an organiser error. Making
 * and revoking links look the stand up with FindAsync and then work by its id, so both fail when
 * there is no stand. Removal needs no lookup and reports a missing stand through its exit status.
 */
using System.CommandLine;
using System.Globalization;
using Keepsake.Server.Organiser;
using Keepsake.Server.Stands;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Commands;

/// <summary>
/// The organiser's stand commands: give a reward a stand screen with rotating codes (its printed codes
/// then grant nothing), take it away again, and hand out or revoke the printable links to its screen.
/// </summary>
internal static class StandCommands
{
    public static IEnumerable<Command> Create() => [Put(), Remove(), Link(), Unlink()];

    /// <summary>
    /// Each call makes a new pair, so every command owns its options; an action must read its
    /// values through the same instances that were added to its command.
    /// </summary>
    private static (Option<string> Event, Option<int> Reward) Target()
    {
        Option<string> eventName = new("--event") { Description = "Event of the reward", Required = true };
        Option<int> reward = new("--reward") { Description = "Reward index", Required = true };
        return (eventName, reward);
    }

    private static Command Put()
    {
        (var eventName, var reward) = Target();
        Option<double> step = new("--step") { Description = "Seconds each code is shown (5 to 3600)", DefaultValueFactory = _ => Stand.DefaultStep.TotalSeconds };
        Option<double> grace = new("--grace") { Description = "Minutes a code still counts after its step, for check-ins sent late (0 to 1440)", DefaultValueFactory = _ => Stand.DefaultGrace.TotalMinutes };
        Command command = new("stand", "Check a reward in at a stand screen whose code changes every step") { eventName, reward, step, grace };
        command.SetStoreAction(async (result, store, output, ct) =>
        {
            var name = result.GetValue(eventName)!;
            var index = result.GetValue(reward);
            // Comes before the stand is stored, so a wrong index is named in the error and leaves
            // no stand behind.
            await RequireRewardAsync(store, name, index, ct);
            Stand stand;
            try
            {
                stand = await StandStore.Over(store).PutAsync(name, index,
                    TimeSpan.FromSeconds(result.GetValue(step)), TimeSpan.FromMinutes(result.GetValue(grace)), ct);
            }
            catch (ArgumentException problem)
            {
                throw new OrganiserError(problem.Message);
            }
            // The figures come from the returned stand and are rounded for reading: a step of 12.4
            // s shows as 12, a grace of 90 s as 1.5 min.
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                $"Reward {index} of {name} is checked in at its stand: a new code every {stand.Step.TotalSeconds:0} s, " +
                $"each counting {stand.Grace.TotalMinutes:0.#} min after its step; its printed codes grant nothing now. " +
                $"Print a link to its screen with stand-link."));
            return 0;
        });
        return command;
    }

    private static Command Remove()
    {
        (var eventName, var reward) = Target();
        Command command = new("stand-off", "Take a reward's stand away; its printed codes grant again") { eventName, reward };
        command.SetStoreAction(async (result, store, output, ct) =>
        {
            var removed = await StandStore.Over(store).RemoveAsync(result.GetValue(eventName)!, result.GetValue(reward), ct);
            await output.WriteLineAsync(removed ? "The stand is gone, and so are its links." : "That reward has no stand.");
            // A reward without a stand raises no error here: the message goes to normal output,
            // and status 1 tells a script that nothing was removed.
            return removed ? 0 : 1;
        });
        return command;
    }

    private static Command Link()
    {
        (var eventName, var reward) = Target();
        Option<string> publicUrl = new("--public-url") { Description = "Address the stand's screen reaches the server at", DefaultValueFactory = _ => "http://127.0.0.1:5000" };
        Command command = new("stand-link", "Make a printable link that opens only this stand's screen") { eventName, reward, publicUrl };
        command.SetStoreAction(async (result, store, output, ct) =>
        {
            var stands = StandStore.Over(store);
            var stand = await FindAsync(stands, result.GetValue(eventName)!, result.GetValue(reward), ct);
            var token = await stands.AddLinkAsync(stand.Id, ct);
            // The token follows the #, a part of an address that browsers do not send, so it stays
            // out of request lines. Final slashes are trimmed, so the address may be given with or
            // without one.
            await output.WriteLineAsync($"{result.GetValue(publicUrl)!.TrimEnd('/')}/stand/#t={token}");
            return 0;
        });
        return command;
    }

    private static Command Unlink()
    {
        (var eventName, var reward) = Target();
        Command command = new("stand-unlink", "Revoke every printable link to this stand's screen") { eventName, reward };
        command.SetStoreAction(async (result, store, output, ct) =>
        {
            var stands = StandStore.Over(store);
            var stand = await FindAsync(stands, result.GetValue(eventName)!, result.GetValue(reward), ct);
            var revoked = await stands.RevokeLinksAsync(stand.Id, ct);
            // Having no links to revoke is still a success: the count prints as "0 links" and the
            // status is 0.
            await output.WriteLineAsync($"Revoked {Plural.Of(revoked, "link")}; the screens that used them show the code no more.");
            return 0;
        });
        return command;
    }

    private static async Task<Stand> FindAsync(StandStore stands, string eventName, int index, CancellationToken ct) =>
        (await stands.FindAsync(eventName, index, ct))?.Stand
        ?? throw new OrganiserError($"Reward {index} of {eventName} has no stand; give it one with the stand command.");

    private static async Task RequireRewardAsync(IRewardStore store, string eventName, int index, CancellationToken ct)
    {
        // Matches the index itself, not a position in the list, so gaps in the numbering do no
        // harm; an empty list is refused like a wrong index.
        if (!(await store.ListRewardsAsync(eventName, ct)).Any(r => r.Index == index))
        {
            throw new OrganiserError($"{eventName} has no reward {index}.");
        }
    }
}
