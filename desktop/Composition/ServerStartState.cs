namespace Keepsake.Desktop.Composition;

/// <summary>Where the embedded server's start is: still starting, listening, or failed for good.</summary>
public enum ServerStartState
{
    Starting,
    Listening,
    Failed,
}
