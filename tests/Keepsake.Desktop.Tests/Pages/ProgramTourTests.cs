/*
 * Plays the tour end to end through TourRun.Run, with the source tree's content folder, and judges
 * it by what it leaves behind: PNG files, report lines and an exit status. In the passing case a
 * callback collects the probes of TourScript while the app stands on a page, and the probes are
 * checked after the run against the saved files. The failing case gives the tour a server that
 * does not answer and expects it to stop at the second step. Both write below a temporary folder
 * that belongs to the test and is disposed with it.
 */
using Keepsake.App.Platform;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Keepsake.Desktop.Tests.Services;
using Keepsake.Desktop.Tests.Window;
using Keepsake.Desktop.Tour;
using SkiaSharp;

namespace Keepsake.Desktop.Tests.Pages;

/// <summary>The program's --tour: the journey played in the real window against the embedded demo event.</summary>
[Collection(WindowCollection.Name)]
public sealed class ProgramTourTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_tour_writes_every_page_and_each_passes_its_pixel_probes()
    {
        var pages = _folder["pages"];
        var probes = new Dictionary<string, List<PixelProbe>>();
        var report = new StringWriter();

        // The probes are worked out inside the callback, because their points come from objects as
        // they stand on the open page. Single makes the run fail if TourScript has no step, or
        // two, for a page.
        var exitCode = TourRun.Run(Settings(pages), report,
            page => probes[page.Page] = TourScript.Steps.Single(s => s.Page == page.Page).Probes(page.App).ToList(),
            new ContentFolder(RepoContent.Folder));

        Assert.True(exitCode == 0, report.ToString());
        // Compares the order as well as the names: nothing is removed from the dictionary, so its
        // keys come out as the pages were visited.
        Assert.Equal(VisitorTour.Steps.Select(s => s.Page), probes.Keys);
        foreach (var (page, pageProbes) in probes)
        {
            // Read back from the file, as a user of the folder sees it.
            using var png = SKBitmap.Decode(Path.Combine(pages, page + ".png"));
            Assert.Equal((450, 800), (png.Width, png.Height));
            var viewport = new Keepsake.App.Platform.CanvasViewport(png.Width, png.Height);
            Assert.All(pageProbes, probe =>
            {
                var holds = probe.HoldsOn(viewport, png.Width, png.Height, (x, y) =>
                {
                    var pixel = png.GetPixel(x, y);
                    return new Colour32(pixel.Red, pixel.Green, pixel.Blue, pixel.Alpha);
                }, out var actual);
                Assert.True(holds, $"{page}: {probe.What} should be {probe.Expected}, is {actual}");
            });
        }
        var lines = report.ToString().ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for each step and two more, so nine steps give 11 lines; the last one carries
        // the total.
        Assert.Equal(VisitorTour.Steps.Count + 2, lines.Length);
        Assert.Contains("Tour 4/9 result: the check-in's verdict: Red Circle is yours! (result.png)", lines);
        Assert.Equal($"Tour done: 9 pages written to {pages}.", lines[^1]);
    }

    [Fact]
    public void A_step_that_cannot_be_done_ends_the_tour_with_a_line_saying_why_and_a_non_zero_status()
    {
        // A server that is not there: the sign-in of a new account gets no answer, so the login page opens again.
        var pages = _folder["pages"];
        var report = new StringWriter();
        var settings = Settings(pages) with { Server = "http://127.0.0.1:9" };

        var exitCode = TourRun.Run(settings, report, content: new ContentFolder(RepoContent.Folder), waitCap: TimeSpan.FromSeconds(3));

        Assert.Equal(1, exitCode);
        var last = report.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n')[^1];
        Assert.StartsWith("Tour 2/9 pin failed: the PIN page is not shown after signing in", last);
        // Pages finished before the failure stay on disk, while the failed step leaves no picture.
        Assert.True(File.Exists(Path.Combine(pages, "login.png")));
        Assert.False(File.Exists(Path.Combine(pages, "pin.png")));
    }

    private DesktopSettings Settings(string pages) => new()
    {
        DataFolder = _folder["unused-data"],
        ConfigFolder = _folder["unused-config"],
        Tour = pages,
    };
}
