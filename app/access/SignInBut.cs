using Keepsake.App.Feedback;
using Keepsake.App.Motion;
using Keepsake.App.Platform;

namespace Keepsake.App.Access;

/// <summary>The sign-in button: lets the user on when the typed PIN matches the stored one.</summary>
public sealed class SignInBut : Behaviour
{
    public const string EmptyNotice = "Type your PIN first";
    public const string WrongNotice = "That PIN does not match";

    /// <summary>The object carrying the <see cref="EnterPin"/>.</summary>
    public SceneObject? logInpg;

    /// <summary>
    /// On a match the switch on this button's object runs. A failed test has already cleared the entry;
    /// the visitor is told why and the field takes the typing again.
    /// </summary>
    public void OnSingClick()
    {
        var entry = this.NeedOn<EnterPin>(logInpg, nameof(logInpg));
        var typedNothing = entry.pin.Length == 0;
        if (entry.TestPin())
        {
            Owner.Require<ActDisObj>().GoActDis();
            return;
        }
        this.Notify(typedNothing ? EmptyNotice : WrongNotice, NoticeTone.Problem);
        entry.TypeAgain();
    }
}
