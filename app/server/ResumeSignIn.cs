using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Server;

/// <summary>
/// On the login page: when the visitor comes back from another of the app's trees (the diagnostics) with
/// a sign-in on the device, presses the sign-in at once, so the way back ends on the PIN page with the
/// collection rebuilt from the device, not on a fresh login. A first start or a log-out shows the login.
/// </summary>
public sealed class ResumeSignIn : Behaviour
{
    /// <summary>The sign-in button (with its <see cref="SignInForm"/>) to press.</summary>
    public SceneObject? mySignIn;

    /// <summary>The tree whose way back leads here; the tree named "Start" itself never resumes (log-out reloads it).</summary>
    public string fromTree = "Diagnostics";

    protected internal override void OnFirstActive()
    {
        if (Runtime.PreviousTreeName != fromTree || string.IsNullOrEmpty(this.Records().playerParams.nearLogin))
        {
            return;
        }
        // A frame later, when the form has filled its fields from the record.
        StartTask(Resume(), nameof(Resume));
    }

    private IEnumerator<Wait> Resume()
    {
        yield return Wait.NextFrame;
        this.NeedOn<Button>(mySignIn, nameof(mySignIn)).RunClickActions();
    }
}
