namespace Keepsake.App.Platform;

/// <summary>Decodes a QR code from RGBA pixels (rows from the bottom).</summary>
public interface IQrDecoder
{
    /// <summary>The decoded text, or null when no code was found.</summary>
    string? Decode(byte[] rgba, int width, int height);
}

/// <summary>Makes a new decoder with default settings, one per attempt.</summary>
public interface IQrDecoderFactory
{
    IQrDecoder Create();

    /// <summary>
    /// Starts one attempt on a frame that nobody changes while it runs; the frame loop polls the request
    /// and reads its verdict once done. This one decodes at once, before it returns; a platform whose
    /// decode costs a good part of a frame runs it on a worker instead.
    /// </summary>
    QrDecodeRequest Start(byte[] rgba, int width, int height)
    {
        var request = new QrDecodeRequest();
        request.Run(() => Create().Decode(rgba, width, height));
        return request;
    }
}
