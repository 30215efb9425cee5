using System.CommandLine;
using Keepsake.Server.Organiser;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Commands;

internal static class AddRewardCommand
{
    public static Command Create()
    {
        Option<string> eventName = new("--event") { Description = "Event of the reward", Required = true };
        Option<int> index = new("--index") { Description = $"Reward index, 0 to {RewardInfo.MaxIndex}; a new reward takes the next free one", Required = true };
        Option<string> title = new("--title") { Description = "Title shown in the app", Required = true };
        Option<string> description = new("--description") { Description = "Description shown in the app", DefaultValueFactory = _ => "" };
        Option<FileInfo> picture = new("--picture") { Description = "PNG file, at least 450 x 450 pixels", Required = true };
        Command command = new("add-reward", "Add a reward to an event, or replace one") { eventName, index, title, description, picture };
        command.SetStoreAction(async (result, store, output, ct) =>
        {
            FileInfo file = result.GetValue(picture)!;
            if (!file.Exists)
            {
                throw new OrganiserError($"There is no picture file {file.FullName}.");
            }
            if (file.Length > EventCatalog.MaxPictureBytes)
            {
                throw new OrganiserError($"The picture is larger than {EventCatalog.MaxPictureBytes / (1024 * 1024)} MB.");
            }
            byte[] png = await File.ReadAllBytesAsync(file.FullName, ct);
            RewardInfo reward = new(result.GetValue(index), result.GetValue(title)!, result.GetValue(description) ?? "");
            await new EventCatalog(store).AddRewardAsync(result.GetValue(eventName)!, reward, png, ct);
            await output.WriteLineAsync($"Stored reward {reward.Index} \"{reward.Title}\" of event \"{result.GetValue(eventName)}\".");
            return 0;
        });
        return command;
    }
}
