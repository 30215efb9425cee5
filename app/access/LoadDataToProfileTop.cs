using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Access;

/// <summary>Shows the account id at the top of the profile, or "Default" while there is none.</summary>
public sealed class LoadDataToProfileTop : Behaviour
{
    public SceneObject? myTextNear;

    protected internal override void OnFirstActive() => LoadData();

    public void LoadData()
    {
        var id = this.Records().playerParams.nearLogin;
        this.NeedOn<Text>(myTextNear, nameof(myTextNear)).text = string.IsNullOrEmpty(id) ? "Default" : id;
    }
}
