/*
 * Runs the steps of a desktop start one after another in one process and writes a "part" line for
 * each, holding its milliseconds and its name. Run hands results forward: the settings give the
 * paths, the log goes to the preference store and the cameras, the codec to the web client, the
 * cameras and the tree source, and the server's demo codes to the cameras. Moving a step can
 * therefore break a later one, or shift a first-use cost to another line.
 */
using System.Diagnostics;
using System.Globalization;
using Keepsake.App.Platform.Content;
using Keepsake.Bench.App.Shared;
using Keepsake.Desktop.Camera;
using Keepsake.Desktop.Composition;
using Keepsake.Desktop.Qr;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Raylib_cs;

namespace Keepsake.Bench.App.Child;

/// <summary>
/// The pieces of the program's start, each timed on its own in a fresh process and in the order the
/// composition makes them, so that the first use of each library (its loading and JIT) counts where it
/// happens: which pieces could run beside the window's opening instead of before it.
/// </summary>
internal static class ComposePartsChild
{
    public static int Run(string[] settingsArgs)
    {
        var settings = Part("settings read", () => SettingsReader.ReadForProcess(settingsArgs).Settings!);
        // Runs outside Part, so its time shows in no line.
        Directory.CreateDirectory(settings.DataFolder);
        using var log = Part("log (console and file), first line", () =>
        {
            var made = LogAdapter.Create(settings.LogFile);
            made.Info("Keepsake starting");
            return made;
        });
        // Blocks until the server has started, so the figure covers the whole start and DemoCodes
        // can be read below.
        var server = Part("embedded server listening (ASP.NET Core, SQLite, demo seed)",
            () => EmbeddedServer.StartAsync(settings.ServerDatabase).GetAwaiter().GetResult());
        var codec = Part("picture codec (SkiaSharp)", () => new SkiaPictureCodec());
        using var web = Part("web client", () => new HttpWebClient(codec));
        Part("preference store read", () => new FilePreferenceStore(settings.PreferencesFile, log).HasKey("player"));
        Part("cameras and QR decoders", () => (new DesktopCameras(new CameraSettings(settings.Camera, settings.CameraPath, server.DemoCodes), log, codec), new ZxingQrDecoders()));
        var trees = Part("screen tree source", () => new ContentTreeSource(ContentFolder.BesideExecutable(), codec));
        Part("Start tree built (YAML read, pictures decoded)", () => trees.Build("Start"));
        // The same source and tree name again: the gap between the two figures is what only the
        // first build pays.
        Part("Start tree built a second time (warm)", () => trees.Build("Start"));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Part("window opened (InitWindow)", () =>
        {
            Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, "parts");
            return Raylib.IsWindowReady();
        });
        // Needs the open window, because raylib uploads the glyphs as a texture. The figure
        // includes running fc-match twice.
        Part("two TTF fonts loaded (regular, bold)", () =>
        {
            foreach (var style in new[] { "sans", "sans:bold" })
            {
                using var fc = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", style]) { RedirectStandardOutput = true, UseShellExecute = false })!;
                var path = fc.StandardOutput.ReadToEnd().Trim();
                fc.WaitForExit();
                // 95 + 224 + 96 = 415 code points: U+0020 to U+007E, U+00A0 to U+017F and U+0400
                // to U+045F.
                var codepoints = Enumerable.Range(0x20, 0x5F).Concat(Enumerable.Range(0xA0, 0xE0)).Concat(Enumerable.Range(0x400, 0x60)).ToArray();
                var font = Raylib.LoadFontEx(path, 64, codepoints, codepoints.Length);
                Raylib.UnloadFont(font);
            }
            return 0;
        });
        Raylib.CloseWindow();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    private static T Part<T>(string name, Func<T> work)
    {
        // The clock stops before the line is written, so output is not counted; a step that throws
        // writes no line.
        var start = Stopwatch.GetTimestamp();
        var result = work();
        BenchLine.Write("part", Stopwatch.GetElapsedTime(start).TotalMilliseconds.ToString("R", CultureInfo.InvariantCulture) + " " + name);
        return result;
    }
}
