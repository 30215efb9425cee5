using System.Globalization;

namespace Keepsake.Server.Organiser;

/// <summary>"1 code", "2 codes": counts in the commands' messages.</summary>
public static class Plural
{
    public static string Of(int count, string singular, string? plural = null) =>
        string.Create(CultureInfo.InvariantCulture, $"{count} {(count == 1 ? singular : plural ?? singular + "s")}");
}
