namespace Keepsake.App.Platform;

/// <summary>One step of a frame's typing: a run of typed text, or one key that went down.</summary>
public sealed record InputStroke(string Text, Key? Key = null)
{
    public static InputStroke Of(Key key) => new("", key);
}
