using System.Globalization;

namespace Keepsake.App.Access;

/// <summary>
/// A birth date as the profile keeps it: eight digits, day, month, year (dots between them or not). Only
/// a real calendar date between <see cref="EarliestYear"/> and <see cref="LatestYear"/> counts as one.
/// </summary>
public static class BirthDate
{
    public const int EarliestYear = 1800;
    public const int LatestYear = 2099;

    public const string RefusedNotice = "That is not a date. Type the day, month and year: 12051990 is 12 May 1990";

    /// <summary>How the row shows a stored value: eight digits as DD.MM.YYYY, anything else as it was stored.</summary>
    public static string Shown(string stored)
    {
        var digits = Digits(stored);
        return digits.Length == 8 && digits.All(char.IsAsciiDigit)
            ? $"{digits[..2]}.{digits[2..4]}.{digits[4..]}"
            : stored;
    }

    /// <summary>The calendar date the value stands for, or null when it is none (31.02., month 13, eight digits of a year-first date).</summary>
    public static DateOnly? Read(string stored)
    {
        var digits = Digits(stored);
        if (digits.Length != 8 || !digits.All(char.IsAsciiDigit))
        {
            return null;
        }

        return DateOnly.TryParseExact(digits, "ddMMyyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            && date.Year is >= EarliestYear and <= LatestYear
            ? date
            : null;
    }

    /// <summary>DD.MM.YYYY of a real date; "" for anything else, so nonsense is never printed as a date.</summary>
    public static string Real(string stored) =>
        Read(stored) is { } date ? date.ToString("dd.MM.yyyy", CultureInfo.InvariantCulture) : "";

    private static string Digits(string stored) => (stored ?? "").Replace(".", "", StringComparison.Ordinal).Trim();
}
