using System.Globalization;
using Keepsake.Desktop.Services;

namespace Keepsake.Desktop.Tests.Services;

public sealed class DisplayCultureTests
{
    // LC_ALL, LC_TIME, LANG as a shell would set them; "" is unset.
    [Theory]
    [InlineData("", "", "", "")]
    [InlineData("", "", "de_DE.UTF-8", "de-DE")]
    [InlineData("", "en_GB.UTF-8", "de_DE.UTF-8", "en-GB")]
    [InlineData("fr_FR@euro", "en_GB.UTF-8", "de_DE.UTF-8", "fr-FR")]
    [InlineData("", "", "C.UTF-8", "")]
    [InlineData("", "POSIX", "de_DE.UTF-8", "")]
    [InlineData("", "", "xx_NOWHERE.UTF-8", "")]
    public void Dates_read_in_the_culture_the_locale_variables_name(string all, string time, string lang, string expected)
    {
        var variables = new Dictionary<string, string> { ["LC_ALL"] = all, ["LC_TIME"] = time, ["LANG"] = lang };

        var culture = DisplayCulture.FromEnvironment(name => variables.GetValueOrDefault(name));

        // With LC_TIME as POSIX and LANG as de_DE, German is not expected: a set variable decides
        // even without naming a country's culture.
        Assert.Equal(CultureInfo.GetCultureInfo(expected), culture);
    }
}
