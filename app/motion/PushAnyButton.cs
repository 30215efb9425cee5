using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>A control that presses another button.</summary>
public sealed class PushAnyButton : Behaviour
{
    public SceneObject? myButToPush;

    /// <summary>Runs the click actions of the button on <see cref="myButToPush"/>, as a press would.</summary>
    public void pushSmth() => this.Need(myButToPush, nameof(myButToPush)).Press();
}
