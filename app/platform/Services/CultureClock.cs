using System.Globalization;

namespace Keepsake.App.Platform;

/// <summary>The local time in the current culture's general form ("G": short date and long time).</summary>
public sealed class CultureClock(TimeProvider time) : ILocalClock
{
    public CultureClock()
        : this(TimeProvider.System)
    {
    }

    public string NowGeneral() => time.GetLocalNow().DateTime.ToString("G", CultureInfo.CurrentCulture);
}
