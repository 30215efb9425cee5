using Keepsake.App.Platform;

namespace Keepsake.App.Camera;

/// <summary>On a kind toggle: turning it on makes its kind the chosen one, in the title and in <see cref="LoadRightCredential"/>.</summary>
public sealed class ToggleCredentialPhoto : Behaviour
{
    /// <summary>Its text shows the chosen kind's name.</summary>
    public SceneObject? myNameTxt;

    /// <summary>Carries the <see cref="LoadRightCredential"/>.</summary>
    public SceneObject? mystatus;

    /// <summary>Bound to its own toggle's value change with the kind's name; turning off changes nothing.</summary>
    public void onTogleChange(string myname)
    {
        if (!Owner.Require<Toggle>().isOn)
        {
            return;
        }

        this.NeedOn<Text>(myNameTxt, nameof(myNameTxt)).text = myname;
        this.NeedOn<LoadRightCredential>(mystatus, nameof(mystatus)).myStatus = myname;
    }
}
