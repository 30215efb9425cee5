using Keepsake.App.Platform;

namespace Keepsake.Desktop.Window;

/// <summary>
/// The key-down test of the desktop: answers from the keys that went down during the current frame, as
/// read from Raylib's key queue by the window at the start of the frame, so a key pressed and released
/// within one frame still counts. Put this instance into the platform services; the window feeds it.
/// </summary>
public sealed class RaylibKeyboard : IKeyboard
{
    private IReadOnlySet<Key> _down = new HashSet<Key>();

    public bool WentDown(Key key) => _down.Contains(key);

    /// <summary>Takes the keys of a new frame; keys of the previous frame no longer count.</summary>
    public void BeginFrame(InputFrame frame) => _down = frame.KeysDown;
}
