namespace Keepsake.Server.Codes;

/// <summary>CSV fields as spreadsheets read them back: quoted when they hold a separator, quote or line break.</summary>
public static class Csv
{
    public static string Field(string value) =>
        value.IndexOfAny([',', '"', '\n', '\r']) < 0 ? value : "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
