namespace Keepsake.App.Access;

/// <summary>How a stored birth date reads: eight digits as DD.MM.YYYY, anything else as it was stored.</summary>
public static class BirthDate
{
    public static string Shown(string stored)
    {
        var digits = stored.Replace(".", "", StringComparison.Ordinal);
        return digits.Length == 8 && digits.All(char.IsAsciiDigit)
            ? $"{digits[..2]}.{digits[2..4]}.{digits[4..]}"
            : stored;
    }
}
