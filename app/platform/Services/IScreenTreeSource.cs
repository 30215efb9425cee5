namespace Keepsake.App.Platform;

/// <summary>The app's screen trees, by name and by number (their place in <see cref="Names"/>).</summary>
public interface IScreenTreeSource
{
    IReadOnlyList<string> Names { get; }

    /// <summary>Builds a fresh tree; every load makes new objects.</summary>
    ScreenTree Build(string name);

    /// <summary>
    /// Does on the calling thread work that later builds would otherwise do themselves (decoding the
    /// content's pictures), so that a start can run it on workers beside the first build. Safe to call
    /// while a build runs on another thread; nothing by default.
    /// </summary>
    void PrepareAhead() { }
}
