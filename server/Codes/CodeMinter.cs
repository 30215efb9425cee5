using System.Security.Cryptography;

namespace Keepsake.Server.Codes;

/// <summary>Check-in code texts: random and unguessable, and made only of characters that pass a URL unencoded.</summary>
public static class CodeMinter
{
    /// <summary>Sixteen characters of a 32-letter alphabet: 80 random bits.</summary>
    public const int Length = 16;

    // Upper-case letters and digits without the look-alikes 0/O and 1/I, for codes read off paper.
    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static string NewCode() => new(RandomNumberGenerator.GetItems<char>(Alphabet, Length));
}
