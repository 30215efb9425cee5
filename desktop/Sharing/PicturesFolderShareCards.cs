using System.Text;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Sharing;

/// <summary>
/// Keeps share cards as PNG files in a folder of the visitor's pictures. A card never replaces a file:
/// a name already taken gets " (2)", " (3)" and so on. The name is made of letters, digits, blanks,
/// dashes and underscores only, so no reward title can lead a card outside the folder. Cards are painted and
/// written on a worker; the frame loop polls the save.
/// </summary>
public sealed class PicturesFolderShareCards(string folder, Func<ShareCard, byte[]> paint) : IShareCards
{
    public const string SubFolder = "Keepsake";
    private const int MaxNameLength = 80;
    private const int MaxNumber = 10_000;

    public string Folder => folder;

    /// <summary>
    /// The folder cards go into: "Keepsake" in the XDG pictures folder when <c>XDG_PICTURES_DIR</c>
    /// names one, else in ~/Pictures.
    /// </summary>
    public static string DefaultFolder(Func<string, string?> environment, string home)
    {
        var pictures = environment("XDG_PICTURES_DIR");
        var root = !string.IsNullOrWhiteSpace(pictures) && Path.IsPathFullyQualified(pictures)
            ? pictures
            : Path.Combine(home, "Pictures");
        return Path.Combine(root, SubFolder);
    }

    /// <summary>Paints and writes the card on a worker: painting, encoding and flushing take longer than a frame.</summary>
    public IShareCardSave Write(ShareCard card, string name) => new WorkerShareCardSave(Task.Run(() => WriteNow(card, name)));

    /// <summary>Paints the card and writes it as a new file; gives its path. Throws <see cref="IOException"/> when the folder refuses it.</summary>
    internal string WriteNow(ShareCard card, string name)
    {
        var png = paint(card);
        try
        {
            Directory.CreateDirectory(folder);
            var stem = SafeName(name);
            for (var n = 1; n <= MaxNumber; n++)
            {
                var path = Path.Combine(folder, n == 1 ? stem + ".png" : $"{stem} ({n}).png");
                if (TryCreate(path, png))
                    return path;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{folder} cannot be written ({ex.Message})", ex);
        }
        throw new IOException($"{folder} already holds {MaxNumber} cards named \u201C{name}\u201D");
    }

    /// <summary>Writes a new file; false when the name is taken. A file cut short by a full disk is removed.</summary>
    private static bool TryCreate(string path, byte[] png)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        }
        catch (IOException) when (File.Exists(path) || Directory.Exists(path))
        {
            return false;
        }
        try
        {
            using (stream)
            {
                stream.Write(png);
                stream.Flush(flushToDisk: true);
            }
            return true;
        }
        catch
        {
            File.Delete(path);
            throw;
        }
    }

    internal static string SafeName(string name)
    {
        var safe = new StringBuilder();
        foreach (var ch in name)
        {
            var keep = char.IsLetterOrDigit(ch) || ch is '-' or '_';
            if (keep)
                safe.Append(ch);
            else if (safe.Length > 0 && safe[^1] != ' ')
                safe.Append(' ');
        }
        var text = safe.ToString().Trim();
        if (text.Length > MaxNameLength)
            text = text[..MaxNameLength].TrimEnd();
        return text.Length == 0 ? "Keepsake" : text;
    }
}
