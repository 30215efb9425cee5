using Keepsake.App.Platform;

namespace Keepsake.Desktop.Qr;

/// <summary>
/// Runs each decode attempt of another factory's decoders on the thread pool: a decode of a camera frame
/// takes several milliseconds, which the frame loop cannot spare. The frame loop polls the request.
/// </summary>
public sealed class WorkerQrDecoders(IQrDecoderFactory inner) : IQrDecoderFactory
{
    public IQrDecoder Create() => inner.Create();

    public QrDecodeRequest Start(byte[] rgba, int width, int height)
    {
        var request = new QrDecodeRequest();
        ThreadPool.UnsafeQueueUserWorkItem(_ => request.Run(() => inner.Create().Decode(rgba, width, height)), null);
        return request;
    }
}
