using System.Numerics;
using Keepsake.Desktop.Tour;

namespace Keepsake.Desktop.Tests.Pages;

/// <summary>Where the probes look: an object's world position on the canvas, as the running app has it.</summary>
internal static class TourProbePoints
{
    public static Vector2 At(this TourContext t, string path, float dx = 0, float dy = 0) => PageTour.At(t.Find(path), dx, dy);
}
