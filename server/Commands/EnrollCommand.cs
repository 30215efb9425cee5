/*
 * Builds the enroll command, which gathers account ids from the arguments and from an optional
 * file, then enrolls them together in one event. Both sources may be used at once.
 */
using System.CommandLine;
using Keepsake.Server.Organiser;

namespace Keepsake.Server.Commands;

internal static class EnrollCommand
{
    public static Command Create()
    {
        Option<string> eventName = new("--event") { Description = "Event to enroll the accounts in", Required = true };
        Argument<string[]> accounts = new("accounts") { Description = "Account ids", Arity = ArgumentArity.ZeroOrMore };
        Option<FileInfo?> fromFile = new("--from-file") { Description = "File with one account id per line" };
        Command command = new("enroll", "Enroll accounts in an event (moving them from any other)") { eventName, accounts, fromFile };
        command.SetStoreAction(async (result, store, output, ct) =>
        {
            List<string> all = [.. result.GetValue(accounts) ?? []];
            if (result.GetValue(fromFile) is FileInfo file)
            {
                if (!file.Exists)
                {
                    throw new OrganiserError($"There is no file {file.FullName}.");
                }
                // Ids from the file are trimmed and blank lines dropped: the lines " a1 ", "" and
                // "a2" give a1 and a2. Ids given as arguments are taken as typed.
                all.AddRange((await File.ReadAllLinesAsync(file.FullName, ct)).Select(line => line.Trim()).Where(line => line.Length > 0));
            }
            // Counted after the file is read, so a file of blank lines alone ends here too.
            if (all.Count == 0)
            {
                throw new OrganiserError("Name at least one account, or a file of them with --from-file.");
            }
            var name = result.GetValue(eventName)!;
            // Repeated ids count once, compared by exact case: a1, A1, a1 leaves two accounts to
            // enroll and report.
            var distinct = all.Distinct(StringComparer.Ordinal).ToList();
            await new EventCatalog(store).EnrollAsync(distinct, name, ct);
            await output.WriteLineAsync($"Enrolled {Plural.Of(distinct.Count, "account")} in \"{name}\" in {StorageOptions.Describe(result)}.");
            return 0;
        });
        return command;
    }
}
