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

    /// <summary>When set, saves stay pending until <see cref="FinishHeld"/>, as a slow disk keeps them.</summary>
    public bool Hold { get; set; }

    private readonly List<HeldSave> _held = new();

    public IShareCardSave Write(ShareCard card, string name)
    {
        var save = new HeldSave(() =>
        {
            if (FailWith is not null)
            {
                return FinishedShareCardSave.Refused(FailWith);
            }

            Written.Add((card, name));
            return FinishedShareCardSave.Written($"{Folder}/{name}.png");
        });
        if (Hold)
        {
            _held.Add(save);
        }
        else
        {
            save.Finish();
        }

        return save;
    }

    /// <summary>Ends every held save, in the order they were asked for.</summary>
    public void FinishHeld()
    {
        foreach (var save in _held)
        {
            save.Finish();
        }

        _held.Clear();
    }

    private sealed class HeldSave(Func<FinishedShareCardSave> write) : IShareCardSave
    {
        private FinishedShareCardSave? _outcome;

        public bool IsDone => _outcome is not null;
        public string? Path => _outcome?.Path;
        public Exception? Failure => _outcome?.Failure;

        public void Finish() => _outcome ??= write();
    }

    public List<(string Badge, string Name)> Badges { get; } = new();

    public string SaveBadge(string badge, string name)
    {
        if (FailWith is not null)
        {
            throw FailWith;
        }

        Badges.Add((badge, name));
        return $"{Folder}/{name}.jwt";
    }
}
