/*
 * Builds the add-reward command, which adds a reward with its picture to an event or replaces the
 * one at a given index. The action checks the picture file, reads it whole and passes it with the
 * texts to EventCatalog. SetStoreAction opens the store first and turns an OrganiserError thrown
 * here into a message and exit status 1.
 */
using System.CommandLine;
using Keepsake.Server.Organiser;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Commands;

internal static class AddRewardCommand
{
    public static Command Create()
    {
        Option<string> eventName = new("--event") { Description = "Event of the reward", Required = true };
        Option<int?> index = new("--index") { Description = $"Reward index, 0 to {RewardInfo.MaxIndex}, to replace a reward; without it a new reward takes the next free one" };
        Option<string> title = new("--title") { Description = "Title shown in the app", Required = true };
        Option<string> description = new("--description") { Description = "Description shown in the app", DefaultValueFactory = _ => "" };
        Option<FileInfo> picture = new("--picture") { Description = "PNG file, best 450 x 450 pixels; another size or shape is scaled to fit that square", Required = true };
        Command command = new("add-reward", "Add a reward to an event, or replace one") { eventName, index, title, description, picture };
        command.SetStoreAction(async (result, store, output, ct) =>
        {
            var file = result.GetValue(picture)!;
            if (!file.Exists)
            {
                throw new OrganiserError($"There is no picture file {file.FullName}.");
            }
            // Checked from the file's length before reading, so an oversized picture is refused
            // without being loaded into memory.
            if (file.Length > EventCatalog.MaxPictureBytes)
            {
                throw new OrganiserError($"The picture is larger than {EventCatalog.MaxPictureBytes / (1024 * 1024)} MB.");
            }
            var png = await File.ReadAllBytesAsync(file.FullName, ct);
            var name = result.GetValue(eventName)!;
            EventCatalog catalog = new(store);
            // The catalog is asked for an index only when --index is absent; --index 0 is a value,
            // not null, so it is kept.
            var rewardIndex = result.GetValue(index) ?? await catalog.NextIndexAsync(name, ct);
            RewardInfo reward = new(rewardIndex, result.GetValue(title)!, result.GetValue(description) ?? "");
            var note = await catalog.AddRewardAsync(name, reward, png, ct);
            // A note does not mean failure: it is printed ahead of the confirmation and the exit
            // status stays 0.
            if (note is not null)
            {
                await output.WriteLineAsync(note);
            }
            await output.WriteLineAsync($"Stored reward {reward.Index} \"{reward.Title}\" of event \"{name}\" in {StorageOptions.Describe(result)}.");
            return 0;
        });
        return command;
    }
}
