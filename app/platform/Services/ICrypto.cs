namespace Keepsake.App.Platform;

/// <summary>SHA-256 and a cryptographically secure random source.</summary>
public interface ICrypto
{
    byte[] Sha256(byte[] data);
    byte[] RandomBytes(int count);
}
