/*
 * Checks that CultureClock formats local time by the current culture, using a TimeProvider with a
 * fixed instant and zone so that the result does not depend on the machine.
 */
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
}
