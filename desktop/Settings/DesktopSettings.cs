using Keepsake.App.Platform;
using Keepsake.Desktop.Services;

namespace Keepsake.Desktop.Settings;

/// <summary>The program's settings after reading and checking; see <see cref="SettingsReader"/>.</summary>
public sealed record DesktopSettings
{
    public const string EmbeddedServer = "embedded";

    /// <summary>"embedded" (start the companion server in-process) or the http(s) base address of a running one.</summary>
    public string Server { get; init; } = EmbeddedServer;

    public bool UsesEmbeddedServer => Server == EmbeddedServer;

    public required string DataFolder { get; init; }
    public required string ConfigFolder { get; init; }
    public CameraSource Camera { get; init; } = CameraSource.Auto;

    /// <summary>The picture or video file of the image and video camera sources.</summary>
    public string? CameraPath { get; init; }

    /// <summary>Time for a whole answer of the rewards protocol (count, links, check-in, sync).</summary>
    public TimeSpan AnswerDeadline { get; init; } = WebClientOptions.DefaultAnswerDeadline;

    /// <summary>Time for a whole reward picture.</summary>
    public TimeSpan PictureDeadline { get; init; } = WebClientOptions.DefaultPictureDeadline;

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Other;
    public int WindowWidth { get; init; } = 450;
    public int WindowHeight { get; init; } = 800;

    /// <summary>Runs without a window, stepping a fixed number of frames and printing the log.</summary>
    public bool Headless { get; init; }

    /// <summary>Frames to run headless; null runs until the program is stopped.</summary>
    public int? Frames { get; init; }

    /// <summary>When set, the window plays the visitor's tour and writes a screenshot of each page into this folder.</summary>
    public string? Tour { get; init; }

    /// <summary>The developer's tools are shown (the diagnostics screens' link, the scanner's size controls).</summary>
    public bool Diagnostics { get; init; }

    /// <summary>With <see cref="Tour"/>: how many of its pages to play, from the first; null plays them all.</summary>
    public int? TourPages { get; init; }

    /// <summary>The settings file that was read, if any.</summary>
    public string? SettingsFile { get; init; }

    public string PreferencesFile => Path.Combine(ConfigFolder, "preferences.json");
    public string LogFile => Path.Combine(DataFolder, "keepsake.log");
    public string ServerDatabase => Path.Combine(DataFolder, "rewards.db");
}
