using System.Text.RegularExpressions;

namespace Keepsake.Server.Tests.Support;

/// <summary>
/// An answer as an app that ignores the badge member reads it: the reward objects with their
/// "credential" members taken out. Each badge is new (its id and salt), so tests of the reward
/// objects compare them without it; the badge tests check the member itself.
/// </summary>
internal static partial class Badgeless
{
    public static string Of(string body) => Member().Replace(body, "");

    [GeneratedRegex(""","credential":"[A-Za-z0-9_.-]+"(?=})""")]
    private static partial Regex Member();
}
