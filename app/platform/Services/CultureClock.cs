using System.Globalization;

namespace Keepsake.App.Platform;

/// <summary>The local time in the current culture's general form ("G": short date and long time).</summary>
public sealed class CultureClock : ILocalClock
{
    public string NowGeneral() => DateTime.Now.ToString("G", CultureInfo.CurrentCulture);
}
