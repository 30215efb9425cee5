using System.Globalization;

namespace Keepsake.Server.Commands;

/// <summary>"1 code", "2 codes": counts in the commands' messages.</summary>
internal static class Plural
{
    public static string Of(int count, string singular, string? plural = null) =>
        string.Create(CultureInfo.InvariantCulture, $"{count} {(count == 1 ? singular : plural ?? singular + "s")}");
}
