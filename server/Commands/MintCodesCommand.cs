/*
 * Draws new codes for one reward or every reward of an event, has their pictures and listing
 * written to a folder, and prints each code. The reward text is checked and the folder prepared
 * before the catalog is asked for codes, so a failure in either leaves nothing drawn. MintRun then
 * gets the drawn codes, the event's rewards and the callback through which CodeSheet writes them.
 */
using System.CommandLine;
using System.Globalization;
using Keepsake.Server.Codes;
using Keepsake.Server.Organiser;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Commands;

internal static class MintCodesCommand
{
    public static Command Create()
    {
        Option<string> eventName = new("--event") { Description = "Event of the codes", Required = true };
        Option<string> reward = new("--reward") { Description = "Reward index, or \"all\" for every reward", DefaultValueFactory = _ => "all" };
        Option<int> count = new("--count") { Description = "Codes per reward", DefaultValueFactory = _ => 1 };
        Option<DirectoryInfo> output = new("--out") { Description = "Folder for the QR pictures and codes.csv", DefaultValueFactory = _ => new DirectoryInfo("codes") };
        Command command = new("mint-codes", "Mint new check-in codes and write them as QR pictures") { eventName, reward, count, output };
        command.SetStoreAction(async (result, store, writer, ct) =>
        {
            var rewardText = result.GetValue(reward)!;
            int? index = null;
            if (!rewardText.Equals("all", StringComparison.OrdinalIgnoreCase))
            {
                // The index stays null for "all". NumberStyles.None admits digits only, so 3 is
                // read as 3, while -1, +2 and a number with spaces around it are refused like any
                // other word.
                index = int.TryParse(rewardText, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed)
                    ? parsed
                    : throw new OrganiserError("--reward takes a reward index or \"all\".");
            }
            var name = result.GetValue(eventName)!;
            // A trailing separator is dropped, so codes and codes/ name the same folder here and
            // in the closing message.
            var folder = Path.TrimEndingDirectorySeparator(result.GetValue(output)!.FullName);
            CodeSheet.PrepareFolder(folder);
            EventCatalog catalog = new(store);
            var minted = await catalog.DrawCodesAsync(name, index, result.GetValue(count), ct);
            await MintRun.RunAsync(catalog, minted, await store.ListRewardsAsync(name, ct), folder, StorageOptions.Describe(result),
                async (staging, codes, rewards, token) => await CodeSheet.WriteAsync(staging, codes, rewards, token), ct);
            foreach (var code in minted)
            {
                await writer.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"{code.RewardIndex},{code.Code}"));
            }
            await writer.WriteLineAsync($"Minted {Plural.Of(minted.Count, "code")} in {StorageOptions.Describe(result)}; " +
                $"the QR cards, {CodePrintSheet.FileName} (A4) and {CodeSheet.ListingName} are in {folder}.");
            return 0;
        });
        return command;
    }
}
