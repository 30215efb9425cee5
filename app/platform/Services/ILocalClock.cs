namespace Keepsake.App.Platform;

/// <summary>The present local date and time.</summary>
public interface ILocalClock
{
    /// <summary>The culture's general date and time form: short date, a blank, long time.</summary>
    string NowGeneral();
}
