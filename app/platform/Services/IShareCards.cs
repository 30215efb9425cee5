using System.IO;

namespace Keepsake.App.Platform;

/// <summary>Where share cards go: painted and written away from the frame loop, which polls the save.</summary>
public interface IShareCards
{
    /// <summary>
    /// Starts painting the card as a PNG of <see cref="ShareCard.Width"/> x <see cref="ShareCard.Height"/>
    /// and writing it as a new file named after <paramref name="name"/> (a number is added when that name is
    /// taken). Returns at once; the save says where the file went, or why the folder refused it.
    /// </summary>
    IShareCardSave Write(ShareCard card, string name);

    /// <summary>
    /// Writes a reward's badge (its VC-JWT text, a few KB) as a new ".jwt" file named after
    /// <paramref name="name"/> beside the cards; gives its full path. Throws an <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the folder cannot be written.
    /// </summary>
    string SaveBadge(string badge, string name);

    /// <summary>The folder the cards go to, named as a visitor knows it ("Pictures › Keepsake"), never a whole path.</summary>
    string FolderName => "Pictures \u203A Keepsake";

    /// <summary>Shows the folder in the system's file manager; false when this platform cannot.</summary>
    bool OpenFolder() => false;
}

/// <summary>A share card on its way to a file; read its outcome on the frame loop once it is done.</summary>
public interface IShareCardSave : IPendingWork
{
    /// <summary>The written file's full path; null while pending and when the save failed.</summary>
    string? Path { get; }

    /// <summary>
    /// Why the card was not written: an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when the folder cannot be written; null while pending and on success.
    /// </summary>
    Exception? Failure { get; }
}

/// <summary>A save that is over when it is made.</summary>
public sealed class FinishedShareCardSave : IShareCardSave
{
    private FinishedShareCardSave(string? path, Exception? failure)
    {
        Path = path;
        Failure = failure;
    }

    public bool IsDone => true;
    public string? Path { get; }
    public Exception? Failure { get; }

    public static FinishedShareCardSave Written(string path) => new(path, null);

    public static FinishedShareCardSave Refused(Exception failure) => new(null, failure);
}

/// <summary>A platform that keeps no share cards: every card is refused as a folder that cannot be written.</summary>
public sealed class NoShareCards : IShareCards
{
    public IShareCardSave Write(ShareCard card, string name) =>
        FinishedShareCardSave.Refused(new IOException("this device has no pictures folder for share cards"));

    public string SaveBadge(string badge, string name) =>
        throw new IOException("this device has no pictures folder for badges");
}
