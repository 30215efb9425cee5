using System.Globalization;
using System.Text;
using Keepsake.Server.Storage;
using QRCoder;

namespace Keepsake.Server.Codes;

/// <summary>
/// Prints check-in codes for an organiser: one QR picture per code, named so that the file says which
/// reward it grants, and a codes.csv that lists them all.
/// </summary>
public static class CodeSheet
{
    public const string ListingName = "codes.csv";

    /// <summary>The QR picture of a code as PNG bytes, never with a byte-order mark (a decoder would hand it back as part of the text).</summary>
    public static byte[] QrPng(string code)
    {
        using QRCodeGenerator generator = new();
        using QRCodeData data = generator.CreateQrCode(code, QRCodeGenerator.ECCLevel.M, forceUtf8: false, utf8BOM: false);
        using PngByteQRCode png = new(data);
        return png.GetGraphic(12);
    }

    /// <summary>Writes the pictures and the listing into the folder; returns the picture paths in the order of the codes.</summary>
    public static async Task<IReadOnlyList<string>> WriteAsync(
        string folder, IReadOnlyList<CheckinCode> codes, IReadOnlyList<RewardInfo> rewards, CancellationToken ct = default)
    {
        Directory.CreateDirectory(folder);
        StringBuilder listing = new("event,reward_index,reward_title,code,file\n");
        List<string> paths = [];
        foreach (CheckinCode code in codes)
        {
            string title = rewards.FirstOrDefault(r => r.Index == code.RewardIndex)?.Title ?? "";
            string fileName = FileName(code, title);
            string path = Path.Combine(folder, fileName);
            await File.WriteAllBytesAsync(path, QrPng(code.Code), ct);
            paths.Add(path);
            listing.AppendJoin(',', Csv.Field(code.EventName), code.RewardIndex.ToString(CultureInfo.InvariantCulture),
                Csv.Field(title), code.Code, Csv.Field(fileName)).Append('\n');
        }
        await File.WriteAllTextAsync(Path.Combine(folder, ListingName), listing.ToString(), ct);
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
        foreach (char c in text)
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
