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
}
