using System.Globalization;
using System.Text;
using Keepsake.Server.Organiser;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Codes;

/// <summary>
/// Prints check-in codes for an organiser: one labelled QR card per code as a PNG, named so that the
/// file says which reward it grants, one A4 PDF with all of them, and a codes.csv that lists them.
/// </summary>
public static class CodeSheet
{
    public const string ListingName = "codes.csv";

    /// <summary>Creates the folder of the cards, so that a folder that cannot be written fails before any code is minted.</summary>
    public static void PrepareFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception problem) when (problem is IOException or UnauthorizedAccessException)
        {
            throw new OrganiserError($"The folder {folder} for the QR cards cannot be made: {problem.Message} Give another with --out.");
        }
    }

    /// <summary>Writes the pictures and the listing into the folder; returns the picture paths in the order of the codes.</summary>
    public static async Task<IReadOnlyList<string>> WriteAsync(
        string folder, IReadOnlyList<CheckinCode> codes, IReadOnlyList<RewardInfo> rewards, CancellationToken ct = default)
    {
        Directory.CreateDirectory(folder);
        StringBuilder listing = new("event,reward_index,reward_title,code,file\n");
        List<string> paths = [];
        List<CodeCard> cards = [];
        foreach (var code in codes)
        {
            var title = rewards.FirstOrDefault(r => r.Index == code.RewardIndex)?.Title ?? "";
            var fileName = FileName(code, title);
            var path = Path.Combine(folder, fileName);
            CodeCard card = new(code.EventName, title, code.Code);
            cards.Add(card);
            await File.WriteAllBytesAsync(path, card.Png(), ct);
            paths.Add(path);
            listing.AppendJoin(',', Csv.Field(code.EventName), code.RewardIndex.ToString(CultureInfo.InvariantCulture),
                Csv.Field(title), code.Code, Csv.Field(fileName)).Append('\n');
        }
        await File.WriteAllTextAsync(Path.Combine(folder, ListingName), listing.ToString(), ct);
        CodePrintSheet.Write(Path.Combine(folder, CodePrintSheet.FileName), cards);
        return paths;
    }

    /// <summary>For example "demo-reward-03-Blue-Star-K7QX2M9D4HTRB8WZ.png".</summary>
    public static string FileName(CheckinCode code, string title) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{Slug(code.EventName)}-reward-{code.RewardIndex:00}{(Slug(title) is { Length: > 0 } t ? "-" + t : "")}-{code.Code}.png");

    /// <summary>Letters and digits kept, every other run of characters one "-", so the name is safe on any file system.</summary>
    private static string Slug(string text)
    {
        StringBuilder slug = new();
        foreach (var c in text)
        {
            if (char.IsAsciiLetterOrDigit(c))
            {
                slug.Append(c);
            }
            else if (slug.Length > 0 && slug[^1] != '-')
            {
                slug.Append('-');
            }
            if (slug.Length >= 40)
            {
                break;
            }
        }
        return slug.ToString().Trim('-');
    }
}
