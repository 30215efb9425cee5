using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.App.Progress;

namespace Keepsake.App.Server;

/// <summary>
/// Starts a check-in when a scanned code is confirmed. The first check-in achievement and the history
/// entry come with the confirmation, whatever the server answers.
/// </summary>
public sealed class ConnectToServer : Behaviour
{
    /// <summary>The text holding the code: the message of the confirm box that offers a scanned code.</summary>
    public SceneObject? myText;

    /// <summary>
    /// Raises the result pop-up, grants the first check-in achievement, hands the code to the check-in
    /// behaviour and starts its request, runs the back button's click actions and adds a history entry.
    /// The registry on the object tagged "canvas" is looked up for each step.
    /// </summary>
    public void GoToServer()
    {
        Canvas().Require<CallPopUp>().CallWin();
        Links().NeedOn<MyAciveLoadAndCheck>(Links().myAciev, nameof(LinksCanvas.myAciev)).TestCheckin();
        var collect = Links().NeedOn<CollectionManageLoadCheck>(Links().myCollect, nameof(LinksCanvas.myCollect));
        collect.myCurQR = this.NeedOn<Text>(myText, nameof(myText)).text;
        var checkIn = Links().NeedOn<CollectionManageLoadCheck>(Links().myCollect, nameof(LinksCanvas.myCollect));
        checkIn.StartTask(checkIn.myURlFunc(), nameof(CollectionManageLoadCheck.myURlFunc));
        Log.Info("EventToServerFromQR");
        Links().NeedOn<Button>(Links().mybutback, nameof(LinksCanvas.mybutback)).RunClickActions();
        Links().NeedOn<LoadHistory>(Links().myHistory, nameof(LinksCanvas.myHistory)).AddNewCheckIn();
    }

    private SceneObject Canvas() =>
        Runtime.Tree?.FindByTag(LinksCanvas.CanvasTag)
        ?? throw new InvalidOperationException($"{nameof(ConnectToServer)} on '{Owner.Path}' finds no object tagged \"{LinksCanvas.CanvasTag}\"");

    private LinksCanvas Links() => Canvas().Require<LinksCanvas>();
}
