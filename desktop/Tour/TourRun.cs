using System.Security.Cryptography;
using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.Desktop.Composition;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Keepsake.Desktop.Window;

namespace Keepsake.Desktop.Tour;

/// <summary>
/// The program's <c>--tour FOLDER</c>: the app starts as usual but on a record of its own (kept in
/// FOLDER/tour-data, so the visitor's own record, PIN and pictures are never touched), the visitor's
/// tour plays in the window, each page is written into FOLDER, and the exit status tells whether every
/// step worked. The server and camera settings hold; without a webcam choice the demo feed is scanned.
/// The program's own start runs it; the tour only watches its frames (<see cref="TourPlayer"/>).
/// </summary>
public static class TourRun
{
    public const string DataFolderName = "tour-data";

    // Marks a data folder as the tour's own, so that only such a folder is cleared for the next tour.
    private const string Marker = ".keepsake-tour";

    /// <summary>Plays the tour; returns the exit status (0 when every page was reached and written).</summary>
    public static int Run(DesktopSettings settings, TextWriter report, Action<TourPage>? observe = null, IContentFiles? content = null,
        TimeSpan? waitCap = null)
    {
        var folder = settings.Tour ?? throw new ArgumentException("the settings name no tour folder", nameof(settings));
        DesktopSettings tourSettings;
        try
        {
            tourSettings = ForTour(settings, folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"The tour cannot use the folder {folder}: {ex.Message}");
            return 1;
        }
        report.WriteLine($"Tour: a fresh record in {Path.Combine(folder, DataFolderName)}; server {tourSettings.Server}; camera " +
            $"{tourSettings.Camera.ToString().ToLowerInvariant()}{(tourSettings.CameraPath is { } path ? " " + path : "")}; pages go to {folder}");
        if (!tourSettings.UsesEmbeddedServer && tourSettings.Camera == CameraSource.Demo)
        {
            report.WriteLine("Tour: the demo camera shows only the embedded server's codes; to scan one of this server's, give --camera image --camera-path FILE.");
        }

        // A new account each time, so that a shared server has granted it nothing yet.
        var account = $"tour-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(3))}.near";
        var steps = VisitorTour.Steps.Take(settings.TourPages ?? VisitorTour.Steps.Count).ToList();
        var player = new TourPlayer(steps, folder, app => new TourContext(app.Runtime, VisitorTour.EventName, account), report, waitCap, observe);
        return new AppStart(tourSettings, content ?? ContentFolder.BesideExecutable(), player).Run();
    }

    /// <summary>The settings as the tour runs: its own emptied data and config folders; the demo feed unless a camera was chosen.</summary>
    private static DesktopSettings ForTour(DesktopSettings settings, string folder)
    {
        Directory.CreateDirectory(folder);
        var data = Path.Combine(folder, DataFolderName);
        if (Directory.Exists(data))
        {
            if (!File.Exists(Path.Combine(data, Marker)))
            {
                throw new InvalidOperationException($"{data} exists and was not made by a tour; give another folder");
            }

            Directory.Delete(data, recursive: true);
        }
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Marker), "");
        return settings with
        {
            DataFolder = Path.Combine(data, "data"),
            ConfigFolder = Path.Combine(data, "config"),
            Camera = settings.Camera == CameraSource.Auto ? CameraSource.Demo : settings.Camera,
            // The tour plays in the window: its pages are what the window shows.
            Headless = false,
        };
    }
}
