using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Sharing;

/// <summary>
/// Keeps share cards as PNG files in a folder of the visitor's pictures. A card never replaces a file:
/// a name already taken gets " (2)", " (3)" and so on. The name is made of letters, digits, blanks,
/// dashes and underscores only, so no reward title can lead a card outside the folder. Cards are painted and
/// written on a worker; the frame loop polls the save.
/// </summary>
/// <param name="start">Starts the file manager (tests pass their own); the system's process start by default.</param>
public sealed class PicturesFolderShareCards(string folder, Func<ShareCard, byte[]> paint, Func<ProcessStartInfo, Process?>? start = null) : IShareCards
{
    public const string SubFolder = "Keepsake";
    private const int MaxNameLength = 80;
    private const int MaxNumber = 10_000;

    public string Folder => folder;

    /// <summary>The folder's last two names, as a file manager shows the way there: "Pictures › Keepsake".</summary>
    public string FolderName
    {
        get
        {
            var parent = Path.GetFileName(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder)));
            var own = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
            return string.IsNullOrEmpty(parent) ? own : $"{parent} \u203A {own}";
        }
    }

    /// <summary>Opens the folder with the desktop's opener (<c>xdg-open</c>), its address as one argument, no shell.</summary>
    public bool OpenFolder()
    {
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(new Uri(Path.GetFullPath(folder)).AbsoluteUri);
        try
        {
            // The opener hands the folder to the file manager and exits; the runtime reaps it, nobody waits.
            using var process = (start ?? Process.Start)(info);
            return process is not null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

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
    internal string WriteNow(ShareCard card, string name) => WriteNew(paint(card), name, ".png");

    /// <summary>A badge is a few KB of text: written at once, as the tap asks.</summary>
    public string SaveBadge(string badge, string name) => WriteNew(Encoding.UTF8.GetBytes(badge), name, ".jwt");

    private string WriteNew(byte[] bytes, string name, string extension)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var stem = SafeName(name);
            for (var n = 1; n <= MaxNumber; n++)
            {
                var path = Path.Combine(folder, n == 1 ? stem + extension : $"{stem} ({n}){extension}");
                if (TryCreate(path, bytes))
                {
                    return path;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{folder} cannot be written ({ex.Message})", ex);
        }
        throw new IOException($"{folder} already holds {MaxNumber} files named \u201C{name}\u201D");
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
            {
                safe.Append(ch);
            }
            else if (safe.Length > 0 && safe[^1] != ' ')
            {
                safe.Append(' ');
            }
        }
        var text = safe.ToString().Trim();
        if (text.Length > MaxNameLength)
        {
            text = text[..MaxNameLength].TrimEnd();
        }

        return text.Length == 0 ? "Keepsake" : text;
    }
}
