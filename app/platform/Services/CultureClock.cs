using System.Globalization;

namespace Keepsake.App.Platform;

/// <summary>
/// The system's local time, kept in the current culture's general form (as the record always has), and
/// shown in the visitor's culture for dates and times, the invariant culture where none is set.
/// </summary>
public sealed class CultureClock(TimeProvider time, CultureInfo? shownIn = null) : ILocalClock
{
    public CultureClock()
        : this(TimeProvider.System)
    {
    }

    /// <summary>The culture dates and times are shown in.</summary>
    public CultureInfo ShownIn { get; } = shownIn ?? CultureInfo.InvariantCulture;

    public string NowGeneral() => time.GetLocalNow().DateTime.ToString("G", CultureInfo.CurrentCulture);

    public string Shown(string kept)
    {
        // Kept in the current culture's form; a record written under another culture may hold the invariant one.
        if (!DateTime.TryParseExact(kept, "G", CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out var moment)
            && !DateTime.TryParseExact(kept, "G", CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out moment))
        {
            return kept;
        }

        return moment.ToString("g", ShownIn);
    }
}
