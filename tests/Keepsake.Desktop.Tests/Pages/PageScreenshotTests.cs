using Keepsake.App.Platform;
using Keepsake.Desktop.Tests.Window;

namespace Keepsake.Desktop.Tests.Pages;

/// <summary>Each main page of the app as the real renderer draws it, recognised by colours only it has.</summary>
[Collection(WindowCollection.Name)]
public sealed class PageScreenshotTests(PageTour tour) : IClassFixture<PageTour>
{
    public static TheoryData<string> Pages() => new(TourScript.Steps.Select(s => s.Page));

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_page_is_drawn_with_its_own_colours_where_its_objects_stand(string page)
    {
        var shot = tour.Shot(page);
        Assert.Equal((PageTour.WindowWidth, PageTour.WindowHeight), (shot.Capture.Width, shot.Capture.Height));
        Assert.True(File.Exists(shot.PngPath), $"{shot.PngPath} is written");
        Assert.All(shot.Probes, probe =>
        {
            var holds = probe.HoldsOn(shot, out var actual);
            Assert.True(holds, $"{page}: {probe.What} at canvas {probe.CanvasPoint} should be {probe.Expected}, is {actual} (see {shot.PngPath})");
        });

        // The probes tell this page apart: no other page shows all of them.
        var alike = TourScript.Steps.Select(s => tour.Shot(s.Page))
            .Where(other => other.Page != page && shot.Probes.All(probe => probe.HoldsOn(other, out _)))
            .Select(other => other.Page);
        Assert.Empty(alike);
    }
}
