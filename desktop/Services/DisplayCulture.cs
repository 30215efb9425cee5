using System.Globalization;

namespace Keepsake.Desktop.Services;

/// <summary>
/// The culture a visitor reads dates and times in, from the locale variables as the C library weighs them
/// (<c>LC_ALL</c>, then <c>LC_TIME</c>, then <c>LANG</c>): "de_DE.UTF-8" is German. The invariant culture
/// only where none is set, or the set one is "C", "POSIX" or unknown.
/// </summary>
public static class DisplayCulture
{
    public static CultureInfo FromEnvironment(Func<string, string?> environment)
    {
        foreach (var name in new[] { "LC_ALL", "LC_TIME", "LANG" })
        {
            if (environment(name) is { Length: > 0 } locale)
            {
                return Of(locale);
            }
        }
        return CultureInfo.InvariantCulture;
    }

    private static CultureInfo Of(string locale)
    {
        // "language_TERRITORY.codeset@modifier" names the culture "language-TERRITORY".
        var name = locale.Split('.', '@')[0].Replace('_', '-');
        if (name.Length == 0 || name is "C" or "POSIX")
        {
            return CultureInfo.InvariantCulture;
        }

        try
        {
            var culture = CultureInfo.GetCultureInfo(name, predefinedOnly: true);
            return culture;
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }
}
