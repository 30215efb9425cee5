using Keepsake.App.Platform;

namespace Keepsake.App.Record;

/// <summary>
/// The store behaviour: loads the shared record when the screen tree is loaded, before any behaviour
/// does its start-up work, and mirrors it into <see cref="debugPlayer"/> for inspection.
/// </summary>
public sealed class GameParamsController : Behaviour
{
    /// <summary>Inspection mirror of the shared record (the same object), set each frame while <see cref="debugOpt"/> is on.</summary>
    public GameParams? debugPlayer;

    public bool debugOpt;

    protected internal override void OnTreeLoaded() => this.Records().Load();

    protected internal override void OnFrame()
    {
        if (debugOpt)
        {
            debugPlayer = this.Records().playerParams;
        }
    }
}
