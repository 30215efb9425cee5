using Keepsake.App.Platform;

namespace Keepsake.App.Server;

/// <summary>
/// On the scan button: while a sign-in waits for the server's count the event may be about to change,
/// so the button takes no press and its label says why; a code scanned then would go to the event
/// being left.
/// </summary>
public sealed class ScanWhileSigningIn : Behaviour
{
    /// <summary>Carries the <see cref="LoadParams"/> whose count is awaited.</summary>
    public SceneObject? mySignIn;

    /// <summary>Shown while the sign-in waits ("Signing in…").</summary>
    public SceneObject? myLabel;

    private bool? _waiting;

    public bool Waiting => _waiting == true;

    protected internal override void OnFrame()
    {
        var waiting = this.NeedOn<LoadParams>(mySignIn, nameof(mySignIn)).CountPending;
        if (waiting == _waiting)
        {
            return;
        }

        _waiting = waiting;
        Owner.Require<Button>().interactable = !waiting;
        myLabel?.SetActive(waiting);
    }
}
