using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>Makes a list of groups fully opaque on request.</summary>
public sealed class ActCanvGroop : Behaviour
{
    public SceneObject[] myActObj = [];

    /// <summary>Sets the group alpha of every object of <see cref="myActObj"/> to 1, in array order.</summary>
    public void ActCanv()
    {
        foreach (var o in myActObj)
        {
            o.Require<GroupAlpha>().alpha = 1f;
        }
    }
}
