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

    const int MaxSide = 4096;
}
