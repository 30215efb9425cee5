using Keepsake.Desktop.Window;

namespace Keepsake.Desktop.Tour;

/// <summary>One page as the window drew it, where its PNG was written, and the app as it stood.</summary>
public sealed record TourPage(string Page, string PngPath, ScreenCapture Capture, TourContext App);
