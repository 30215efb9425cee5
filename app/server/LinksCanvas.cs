using Keepsake.App.Platform;

namespace Keepsake.App.Server;

/// <summary>
/// The registry on the object tagged "canvas" through which a check-in reaches the main screen's
/// objects. It also sets the app's frame pacing when the screen tree is loaded.
/// </summary>
public sealed class LinksCanvas : Behaviour
{
    public const string CanvasTag = "canvas";

    /// <summary>Carries the back button, whose click actions a check-in runs.</summary>
    public SceneObject? mybutback;

    /// <summary>Carries the achievements view.</summary>
    public SceneObject? myAciev;

    /// <summary>Carries the <see cref="CollectionManageLoadCheck"/> that sends the check-in.</summary>
    public SceneObject? myCollect;

    /// <summary>Carries the check-in history list.</summary>
    public SceneObject? myHistory;

    protected internal override void OnTreeLoaded()
    {
        Runtime.Pacing.VSyncCount = 2;
        Runtime.Pacing.TargetFrameRate = 45;
    }
}
