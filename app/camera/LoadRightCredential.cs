using Keepsake.App.Platform;

namespace Keepsake.App.Camera;

/// <summary>Remembers the chosen credential kind and turns its kind toggle back on when asked.</summary>
public sealed class LoadRightCredential : Behaviour
{
    /// <summary>The kind toggles, in the order "Passport", "Driving Lisence", "Vaccine Certificate".</summary>
    public SceneObject[] myToggles = [];

    /// <summary>The chosen kind's name; not stored, so every start begins at "Passport".</summary>
    public string myStatus = "Passport";

    /// <summary>Turns on the toggle of the chosen kind (exact, case-sensitive names); other names turn nothing on.</summary>
    public void onAddCredClick()
    {
        var index = CredentialFileName.Kinds.IndexOf(myStatus);
        if (index < 0)
        {
            return;
        }

        if (index >= myToggles.Length)
        {
            throw new InvalidOperationException($"LoadRightCredential on '{Owner.Path}' has no toggle for \"{myStatus}\"");
        }

        this.NeedOn<Toggle>(myToggles[index], $"{nameof(myToggles)}[{index}]").isOn = true;
    }

    public void ChangeStatus(string stat)
    {
        myStatus = stat;
        onAddCredClick();
    }
}
