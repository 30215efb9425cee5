using System.Collections.Immutable;

namespace Keepsake.App.Camera;

/// <summary>
/// The credential kinds and the names of their photo files. The name comes from a text on screen, so it
/// must never lead a photo outside the data folder or make a name some file system refuses.
/// </summary>
internal static class CredentialFileName
{
    private const string Forbidden = "/\\<>:\"|?*";

    /// <summary>The kinds the profile offers, in list order; exact, case-sensitive names.</summary>
    public static readonly ImmutableArray<string> Kinds = ["Passport", "Driving Lisence", "Vaccine Certificate"];

    /// <summary>The photo file of a kind, directly in the data folder.</summary>
    public static string Of(string kind) => kind + ".png";

    /// <summary>Null when the name is fine, else why not.</summary>
    public static string? Problem(string name)
    {
        if (name.Contains("..", StringComparison.Ordinal))
        {
            return "it holds \"..\"";
        }

        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                return "it holds a control character";
            }

            if (Forbidden.Contains(c))
            {
                return $"it holds '{c}'";
            }
        }
        return null;
    }
}
