using System.Security.Cryptography;

namespace Keepsake.App.Platform;

/// <summary>SHA-256 and secure random bytes from the base library.</summary>
public sealed class SystemCrypto : ICrypto
{
    public byte[] Sha256(byte[] data) => SHA256.HashData(data);

    public byte[] RandomBytes(int count) => RandomNumberGenerator.GetBytes(count);
}
