using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>A control that presses several other buttons.</summary>
public sealed class PushMultipleButtons : Behaviour
{
    public SceneObject[] myButToPush = [];

    /// <summary>Runs the click actions of each button of <see cref="myButToPush"/>, in array order.</summary>
    public void pushSmth()
    {
        foreach (var button in myButToPush)
        {
            button.Press();
        }
    }
}
