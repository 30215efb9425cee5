using Keepsake.App.Platform;
using Keepsake.Desktop.Window;

namespace Keepsake.Desktop.Tests.Pages;

/// <summary>One page as the window drew it, the PNG written of it, and the probes placed on it.</summary>
internal sealed record PageShot(string Page, ScreenCapture Capture, CanvasViewport Viewport, string PngPath, IReadOnlyList<PixelProbe> Probes);
