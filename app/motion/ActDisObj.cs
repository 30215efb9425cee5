using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>The immediate switch: shows one list of objects and then hides another, on request.</summary>
public sealed class ActDisObj : Behaviour
{
    public SceneObject[] actObj = [];
    public SceneObject[] disObj = [];

    /// <summary>Switches every object of <see cref="actObj"/> on, then every object of <see cref="disObj"/> off, in array order.</summary>
    public void GoActDis()
    {
        foreach (var o in actObj)
        {
            o.SetActive(true);
        }

        foreach (var o in disObj)
        {
            o.SetActive(false);
        }
    }
}
