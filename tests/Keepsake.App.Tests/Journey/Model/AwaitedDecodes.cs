using Keepsake.App.Platform;

namespace Keepsake.App.Tests.Journey.Model;

/// <summary>
/// The real codec, whose decodes run on workers in wall time, with the decodes still running awaited between
/// frames: the journeys step app time much faster than the wall, and a decode a loaded machine holds up must
/// not read to the app as one that took too long.
/// </summary>
internal sealed class AwaitedDecodes(IPictureCodec inner) : IPictureCodec
{
    private readonly List<IPendingPicture> _running = new();

    public Picture? Decode(byte[] bytes) => inner.Decode(bytes);

    public byte[] EncodePng(Picture picture) => inner.EncodePng(picture);

    public IPendingPicture DecodeLater(byte[] bytes)
    {
        var pending = inner.DecodeLater(bytes);
        lock (_running)
        {
            _running.Add(pending);
        }

        return pending;
    }

    /// <summary>Waits, bounded, until every decode handed out so far has ended.</summary>
    public void AwaitRunning()
    {
        List<IPendingPicture> running;
        lock (_running)
        {
            _running.RemoveAll(p => p.IsDone);
            running = _running.ToList();
        }
        if (running.Count > 0 && !SpinWait.SpinUntil(() => running.All(p => p.IsDone), TimeSpan.FromSeconds(20)))
        {
            throw new InvalidOperationException("a picture decode did not end within 20 s");
        }
    }
}
