namespace Keepsake.App.Platform;

/// <summary>PNG encoding and PNG/JPEG decoding of pictures.</summary>
public interface IPictureCodec
{
    /// <summary>
    /// Decodes PNG or JPEG bytes; null when they are no picture, are cut short, or declare more than
    /// <see cref="MaxSide"/> pixels on a side (refused before the pixels are decoded).
    /// </summary>
    Picture? Decode(byte[] bytes);

    byte[] EncodePng(Picture picture);

    /// <summary>
    /// Decodes as <see cref="Decode"/> does, on a worker, so that the frame loop only polls. A codec
    /// without workers (the test codecs) decodes at once.
    /// </summary>
    IPendingPicture DecodeLater(byte[] bytes) => new DecodedPicture(Decode(bytes));

    const int MaxSide = 4096;
}
