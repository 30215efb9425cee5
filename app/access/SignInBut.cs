using Keepsake.App.Motion;
using Keepsake.App.Platform;

namespace Keepsake.App.Access;

/// <summary>The sign-in button: lets the user on when the typed PIN matches the stored one.</summary>
public sealed class SignInBut : Behaviour
{
    /// <summary>The object carrying the <see cref="EnterPin"/>.</summary>
    public SceneObject? logInpg;

    /// <summary>On a match the switch on this button's object runs; a failed test has already cleared the entry.</summary>
    public void OnSingClick()
    {
        if (this.NeedOn<EnterPin>(logInpg, nameof(logInpg)).TestPin())
            Owner.Require<ActDisObj>().GoActDis();
    }
}
