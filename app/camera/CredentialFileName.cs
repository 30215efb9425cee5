namespace Keepsake.App.Camera;

/// <summary>
/// Which credential names may become photo file names. The name comes from a text on screen, so it must
/// never lead a photo outside the data folder or make a name some file system refuses.
/// </summary>
internal static class CredentialFileName
{
    private const string Forbidden = "/\\<>:\"|?*";

    /// <summary>Null when the name is fine, else why not.</summary>
    public static string? Problem(string name)
    {
        if (name.Contains("..", StringComparison.Ordinal))
            return "it holds \"..\"";
        foreach (var c in name)
        {
            if (char.IsControl(c))
                return "it holds a control character";
            if (Forbidden.Contains(c))
                return $"it holds '{c}'";
        }
        return null;
    }
}
