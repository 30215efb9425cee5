/*
 * Builds the demo command, which seeds the demo event and writes its codes as a sheet of QR
 * pictures. The order matters: folder first, then the seeding, then the sheet, which needs the
 * seeded codes and rewards.
 */
using System.CommandLine;
using Keepsake.Server.Codes;
using Keepsake.Server.Demo;
using Keepsake.Server.Organiser;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Commands;

internal static class DemoCommand
{
    public static Command Create()
    {
        Option<DirectoryInfo> output = new("--out") { Description = "Folder for the QR pictures and codes.csv", DefaultValueFactory = _ => new DirectoryInfo("demo-codes") };
        Command command = new("demo", $"Seed the \"{DemoSeed.EventName}\" event (seven rewards, one code each) and print its codes as QR pictures") { output };
        command.SetStoreAction(async (result, store, writer, ct) =>
        {
            var folder = Path.TrimEndingDirectorySeparator(result.GetValue(output)!.FullName);
            // If the folder cannot be prepared, the exception ends the command before anything is
            // seeded.
            CodeSheet.PrepareFolder(folder);
            var codes = await DemoSeed.SeedAsync(store, ct);
            // The rewards are listed only after seeding, so the list includes those just added.
            await CodeSheet.WriteAsync(folder, codes, await store.ListRewardsAsync(DemoSeed.EventName, ct), ct);
            await writer.WriteLineAsync($"Event \"{DemoSeed.EventName}\" in {StorageOptions.Describe(result)} has {Plural.Of(DemoSeed.RewardCount, "reward")} " +
                $"and {Plural.Of(codes.Count, "code")}; the QR cards, {CodePrintSheet.FileName} (A4) and {CodeSheet.ListingName} are in {folder}.");
            return 0;
        });
        return command;
    }
}
