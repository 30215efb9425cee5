using Keepsake.Desktop.Tour;

namespace Keepsake.Desktop.Tests.Pages;

/// <summary>One stop of the tour: how to reach the page from the previous one, and where to look on it.</summary>
internal sealed record PageStep(string Page, Action<PageTour> Reach, Func<TourContext, IEnumerable<PixelProbe>> Probes);
