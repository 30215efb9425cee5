using System.Globalization;
using Keepsake.App.Platform;

namespace Keepsake.App.Tests.Platform;

public sealed class CultureClockTests
{
    private sealed class FixedTime(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        public override TimeZoneInfo LocalTimeZone => zone;
    }

    [Theory]
    [InlineData("", 0, "05/04/2026 15:07:09")]
    [InlineData("de-DE", 0, "04.05.2026 15:07:09")]
    [InlineData("de-DE", 2, "04.05.2026 17:07:09")]
    public void The_history_stamp_is_the_local_time_in_the_current_cultures_general_form(string culture, int zoneHours, string expected)
    {
        // The instant is given in UTC, so a zone of +2 hours turns 15:07:09 into 17:07:09.
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(zoneHours), "test", "test");
        var clock = new CultureClock(new FixedTime(new DateTimeOffset(2026, 5, 4, 15, 7, 9, TimeSpan.Zero), zone));
        // The culture is ambient state, so it is put back even when the assertion fails; otherwise
        // it could leak into later code.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(expected, clock.NowGeneral());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    // The record keeps the current culture's general form; the visitor reads the moment in their own
    // culture, to the minute. A kept text that is no moment (or a record of another culture) stays as it is.
    [Theory]
    [InlineData("", "", "01/02/2027 01:28:28", "01/02/2027 01:28")]
    [InlineData("", "de-DE", "01/02/2027 01:28:28", "02.01.2027 01:28")]
    [InlineData("", "en-GB", "01/02/2027 13:28:28", "02/01/2027 13:28")]
    [InlineData("", "en-US", "01/02/2027 13:28:28", "1/2/2027 1:28 PM")]
    [InlineData("de-DE", "en-GB", "02.01.2027 13:28:28", "02/01/2027 13:28")]
    [InlineData("de-DE", "de-DE", "01/02/2027 13:28:28", "02.01.2027 13:28")]
    [InlineData("", "de-DE", "not a moment", "not a moment")]
    [InlineData("", "de-DE", "", "")]
    public void A_kept_moment_is_shown_in_the_visitors_culture(string kept, string shownIn, string text, string expected)
    {
        var clock = new CultureClock(TimeProvider.System, CultureInfo.GetCultureInfo(shownIn));
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(kept);
        try
        {
            // ICU writes some cultures' blanks as narrow no-break spaces; a reader sees a blank.
            Assert.Equal(expected, clock.Shown(text).Replace('\u202F', ' '));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
