using Keepsake.App.Platform;

namespace Keepsake.Desktop.Services;

/// <summary>
/// A decode on the thread pool. The worker sets the picture and then the done flag with a release
/// write; the frame loop reads the flag first, so once it sees done it sees the picture. A decode that
/// throws is no picture.
/// </summary>
internal sealed class WorkerDecode : IPendingPicture
{
    private volatile bool _done;
    private Picture? _picture;

    public WorkerDecode(Func<byte[], Picture?> decode, byte[] bytes) =>
        ThreadPool.QueueUserWorkItem(static state => state.Self.Run(state.Decode, state.Bytes), (Self: this, Decode: decode, Bytes: bytes), preferLocal: false);

    public bool IsDone => _done;

    public Picture? Picture => _done ? _picture : null;

    private void Run(Func<byte[], Picture?> decode, byte[] bytes)
    {
        try
        {
            _picture = decode(bytes);
        }
        catch (Exception)
        {
            // A worker must never take the app down; bytes that break the decoder are no picture.
            _picture = null;
        }
        _done = true;
    }
}
