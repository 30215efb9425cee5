using System.IO;

namespace Keepsake.App.Platform;

/// <summary>Paints share cards and keeps them where the visitor finds their pictures.</summary>
public interface IShareCards
{
    /// <summary>
    /// Paints the card as a PNG of <see cref="ShareCard.Width"/> x <see cref="ShareCard.Height"/> and writes
    /// it as a new file named after <paramref name="name"/> (a number is added when that name is taken);
    /// gives the written file's full path. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the folder cannot be written.
    /// </summary>
    string Write(ShareCard card, string name);

    /// <summary>
    /// Writes a reward's badge (its VC-JWT text) as a new ".jwt" file named after <paramref name="name"/>
    /// beside the cards; gives its full path. Throws as <see cref="Write"/> does.
    /// </summary>
    string SaveBadge(string badge, string name);

    /// <summary>The folder the cards go to, named as a visitor knows it ("Pictures › Keepsake"), never a whole path.</summary>
    string FolderName => "Pictures \u203A Keepsake";

    /// <summary>Shows the folder in the system's file manager; false when this platform cannot.</summary>
    bool OpenFolder() => false;
}

/// <summary>A platform that keeps no share cards: every card is refused as a folder that cannot be written.</summary>
public sealed class NoShareCards : IShareCards
{
    public string Write(ShareCard card, string name) =>
        throw new IOException("this device has no pictures folder for share cards");

    public string SaveBadge(string badge, string name) =>
        throw new IOException("this device has no pictures folder for badges");
}
