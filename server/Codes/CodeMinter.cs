using System.Security.Cryptography;

namespace Keepsake.Server.Codes;

/// <summary>Check-in code texts: random and unguessable, and made only of characters that pass a URL unencoded.</summary>
public static class CodeMinter
{
    /// <summary>Sixteen characters of a 32-letter alphabet: 80 random bits.</summary>
    public const int Length = 16;

    /// <summary>
    /// Upper-case letters and digits without the look-alikes 0/O and 1/I, for codes read off paper. No two
    /// of them differ only in case and none is a blank or a dash, which is what lets <see cref="CodeText"/>
    /// fold a typed code onto the minted one.
    /// </summary>
    public const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    // A code whose printed QR symbol the app's decoder cannot read is drawn again; a handful of tries is
    // plenty (about two symbols in a thousand are affected), and the bound keeps a broken decoder from looping.
    private const int Draws = 20;

    public static string NewCode()
    {
        var code = Draw();
        for (var attempt = 1; attempt < Draws && !CodeCard.ScansBack(code); attempt++)
        {
            code = Draw();
        }

        return code;
    }

    private static string Draw() => new(RandomNumberGenerator.GetItems<char>(Alphabet, Length));
}
