using System.CommandLine;
using Keepsake.Server.Badges;
using Keepsake.Server.Organiser;

namespace Keepsake.Server.Commands;

/// <summary>
/// Revokes the badges of an account's grants: their bits are set in the event's status list, which
/// every verifier reads, so the badges stop verifying wherever they were shared. The grants stay.
/// </summary>
internal static class RevokeCommand
{
    public static Command Create()
    {
        Option<string> eventName = new("--event") { Description = "Event of the grant", Required = true };
        Option<string> account = new("--account") { Description = "Account the badge was issued to", Required = true };
        Option<int?> reward = new("--reward") { Description = "Reward index; without it every badge of the account in the event" };
        Command command = new("revoke", "Revoke the badge of a grant") { eventName, account, reward };
        command.SetStoreAction(async (result, store, output, ct) =>
        {
            var revoked = await BadgeStore.Over(store).RevokeAsync(result.GetValue(eventName)!, result.GetValue(account)!,
                result.GetValue(reward), DateTimeOffset.UtcNow, ct);
            if (revoked == 0)
            {
                throw new OrganiserError("That account has no grant there whose badge is still valid.");
            }
            await output.WriteLineAsync($"Revoked {Plural.Of(revoked, "badge")}; the verify page and the status list show it at once.");
            return 0;
        });
        return command;
    }
}
