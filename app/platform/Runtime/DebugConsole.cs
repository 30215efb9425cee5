namespace Keepsake.App.Platform;

/// <summary>The lines shown on the on-screen debug console, newest last; the host draws them as an overlay.</summary>
public sealed class DebugConsole : IDebugConsole
{
    private readonly List<(string Line, int FontSize)> _lines = new();

    public int Capacity { get; init; } = 8;

    public IReadOnlyList<(string Line, int FontSize)> Lines => _lines;

    public void Clear() => _lines.Clear();

    public void Show(string line, int fontSize)
    {
        _lines.Add((line, fontSize));
        if (_lines.Count > Capacity)
        {
            _lines.RemoveAt(0);
        }
    }
}
