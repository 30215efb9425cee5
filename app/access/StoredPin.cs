using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Keepsake.App.Platform;

namespace Keepsake.App.Access;

/// <summary>
/// The form in which the player record keeps a PIN: 16 random salt bytes as 32 lowercase hexadecimal
/// digits, ":", and SHA-256 over the salt bytes followed by the PIN's UTF-8 bytes as 64 lowercase
/// hexadecimal digits (97 characters in all). Older records may hold four plain digits instead.
/// </summary>
internal static class StoredPin
{
    public const int SaltBytes = 16;
    public const int SaltDigits = SaltBytes * 2;
    public const int DigestDigits = 64;
    public const int Length = SaltDigits + 1 + DigestDigits;

    private static readonly SearchValues<char> LowerHex = SearchValues.Create("0123456789abcdef");

    /// <summary>The stored form of a PIN with a fresh salt, so that equal PINs never store equal texts.</summary>
    public static string Make(string pin, ICrypto crypto)
    {
        var salt = crypto.RandomBytes(SaltBytes);
        if (salt.Length != SaltBytes)
        {
            throw new InvalidOperationException($"the random source gave {salt.Length} bytes instead of {SaltBytes}");
        }

        return Convert.ToHexStringLower(salt) + ":" + DigestHex(salt, pin, crypto);
    }

    /// <summary>Four characters, each a digit from "0" to "9": a PIN kept in the clear by an older record.</summary>
    public static bool IsLegacy(string stored) => stored.Length == 4 && stored.All(char.IsAsciiDigit);

    /// <summary>Exactly the salted digest form: lowercase hexadecimal only, the separator at its place.</summary>
    public static bool IsSaltedDigest(string stored) =>
        stored.Length == Length
        && stored[SaltDigits] == ':'
        && !stored.AsSpan(0, SaltDigits).ContainsAnyExcept(LowerHex)
        && !stored.AsSpan(SaltDigits + 1).ContainsAnyExcept(LowerHex);

    /// <summary>
    /// Whether a typed PIN matches a stored one of either form. Texts are compared in constant time, so the
    /// time taken tells nothing of how much of the digest matched. An empty PIN or an unknown form never matches.
    /// </summary>
    public static bool Matches(string stored, string pin, ICrypto crypto)
    {
        if (pin.Length == 0)
        {
            return false;
        }

        if (IsLegacy(stored))
        {
            return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(stored), Encoding.UTF8.GetBytes(pin));
        }

        if (!IsSaltedDigest(stored))
        {
            return false;
        }

        var salt = Convert.FromHexString(stored.AsSpan(0, SaltDigits));
        var expected = Encoding.ASCII.GetBytes(stored[(SaltDigits + 1)..]);
        var actual = Encoding.ASCII.GetBytes(DigestHex(salt, pin, crypto));
        return CryptographicOperations.FixedTimeEquals(expected, actual);
    }

    private static string DigestHex(byte[] salt, string pin, ICrypto crypto)
    {
        var pinBytes = Encoding.UTF8.GetBytes(pin);
        var data = new byte[salt.Length + pinBytes.Length];
        salt.CopyTo(data, 0);
        pinBytes.CopyTo(data, salt.Length);
        var digest = crypto.Sha256(data);
        CryptographicOperations.ZeroMemory(data);
        return Convert.ToHexStringLower(digest);
    }
}
