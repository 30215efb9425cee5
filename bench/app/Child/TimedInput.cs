using Keepsake.App.Platform;
using Keepsake.Desktop.Window;

namespace Keepsake.Bench.App.Child;

/// <summary>Raylib's input with a call at the start of every poll, which the window makes first thing in a frame.</summary>
internal sealed class TimedInput(IPointerInput inner, Action beforePoll) : IPointerInput
{
    public InputFrame Poll()
    {
        beforePoll();
        return inner.Poll();
    }
}
