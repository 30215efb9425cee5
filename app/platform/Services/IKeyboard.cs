namespace Keepsake.App.Platform;

/// <summary>The key-down test: whether a key went down during the current frame.</summary>
public interface IKeyboard
{
    bool WentDown(Key key);
}
