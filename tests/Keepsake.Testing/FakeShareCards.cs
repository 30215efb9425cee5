using Keepsake.App.Platform;

namespace Keepsake.Testing;

/// <summary>Keeps the cards it is given instead of painting them; can refuse like a folder that cannot be written.</summary>
public sealed class FakeShareCards : IShareCards
{
    public const string Folder = "/home/visitor/Pictures/Keepsake";

    public List<(ShareCard Card, string Name)> Written { get; } = new();

    /// <summary>When set, every write throws it, as a full or read-only folder would.</summary>
    public Exception? FailWith { get; set; }

    /// <summary>How often the folder was asked to open; <see cref="CanOpen"/> says whether that works.</summary>
    public int FolderOpened { get; private set; }

    public bool CanOpen { get; set; } = true;

    public string FolderName => "Pictures \u203A Keepsake";

    public bool OpenFolder()
    {
        FolderOpened++;
        return CanOpen;
    }

    public string Write(ShareCard card, string name)
    {
        if (FailWith is not null)
            throw FailWith;
        Written.Add((card, name));
        return $"{Folder}/{name}.png";
    }

    public List<(string Badge, string Name)> Badges { get; } = new();

    public string SaveBadge(string badge, string name)
    {
        if (FailWith is not null)
            throw FailWith;
        Badges.Add((badge, name));
        return $"{Folder}/{name}.jwt";
    }
}
