namespace Keepsake.App.Platform;

/// <summary>The present local date and time, and how a kept moment reads to the visitor.</summary>
public interface ILocalClock
{
    /// <summary>The culture's general date and time form: short date, a blank, long time. This is the form kept in the record.</summary>
    string NowGeneral();

    /// <summary>
    /// A moment kept by <see cref="NowGeneral"/> as the visitor reads dates and times (their locale's
    /// date, then the time to the minute); a text that reads as no moment is shown as it stands.
    /// </summary>
    string Shown(string kept) => kept;
}
