namespace Keepsake.App.Platform;

/// <summary>The app's screen trees, by name and by number (their place in <see cref="Names"/>).</summary>
public interface IScreenTreeSource
{
    IReadOnlyList<string> Names { get; }

    /// <summary>Builds a fresh tree; every load makes new objects.</summary>
    ScreenTree Build(string name);
}
