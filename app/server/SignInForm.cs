using Keepsake.App.Feedback;
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Server;

/// <summary>
/// The sign-in page's form: it opens filled with the event and account of the last sign-in, so that a
/// returning visitor signs in again with the same pair and keeps the collection; and it sends nothing
/// without an account id, pointing at the field instead.
/// </summary>
public sealed class SignInForm : Behaviour
{
    /// <summary>The event name field.</summary>
    public SceneObject? myEvent;

    /// <summary>The account id field.</summary>
    public SceneObject? myLogin;

    /// <summary>Carries the <see cref="LoadParams"/> that signs in.</summary>
    public SceneObject? mySignIn;

    /// <summary>The colour the account field's background takes while it needs filling in.</summary>
    public Colour alertColor = Colour.FromHex("#FFE3DB");

    private Colour? _fieldColour;

    protected internal override void OnActivated()
    {
        var record = this.Records().playerParams;
        Prefill(myEvent, nameof(myEvent), record.curEvent);
        Prefill(myLogin, nameof(myLogin), record.nearLogin);
    }

    /// <summary>
    /// The sign-in button: with an account id, signs in and runs the switch on this object (on to the
    /// PIN page); without one, the field is marked and focused and the page stays.
    /// </summary>
    public void Submit()
    {
        var login = this.Need(myLogin, nameof(myLogin));
        var field = login.Require<InputField>();
        var background = login.Get<Image>();
        if (string.IsNullOrWhiteSpace(field.text))
        {
            if (background is not null)
            {
                _fieldColour ??= background.color;
                background.color = alertColor;
            }
            field.StartTyping();
            this.Notify(LoadParams.EmptyAccountNotice, NoticeTone.Problem);
            return;
        }
        if (background is not null && _fieldColour is { } colour)
        {
            background.color = colour;
        }

        _fieldColour = null;
        this.NeedOn<LoadParams>(mySignIn, nameof(mySignIn)).myNFTNum();
        Owner.Get<ActDisObj>()?.GoActDis();
    }

    private void Prefill(SceneObject? target, string name, string stored)
    {
        var field = this.NeedOn<InputField>(target, name);
        if (field.text.Length == 0)
        {
            field.text = stored;
        }
    }
}
