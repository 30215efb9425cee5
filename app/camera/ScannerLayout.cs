using System.Globalization;
using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.App.Camera;

/// <summary>How the scanner's picture view is laid out over the feed on each kind of platform.</summary>
internal static class ScannerLayout
{
    /// <summary>
    /// Phones deliver the sensor's landscape frame into a portrait screen, so Android turns the view a
    /// quarter and fills the screen width; iOS uses a fixed landscape box; desktops mirror like a selfie.
    /// </summary>
    public static void Apply(SceneObject view, RuntimePlatform platform, int screenWidth, int feedWidth, int feedHeight)
    {
        switch (platform)
        {
            case RuntimePlatform.Android:
                view.Size = new Vector2(screenWidth * feedWidth / (float)feedHeight, screenWidth);
                view.LocalRotation = -90f;
                view.LocalScale = new Vector3(1, 1, -1);
                break;
            case RuntimePlatform.IPhonePlayer:
                view.Size = new Vector2(1777, 1000);
                view.LocalRotation = 90f;
                view.LocalScale = new Vector3(-1, 1, 1);
                break;
            default:
                view.Size = new Vector2(feedWidth * 1000 / (float)feedHeight, 1000);
                view.LocalScale = new Vector3(-1, 1, 1);
                break;
        }
    }

    /// <summary>"screen feedWidth feedHeight (w.w, h.h)": the sizes a tester needs to tune the view by hand.</summary>
    public static string DebugLine(int screenWidth, int feedWidth, int feedHeight, Vector2 viewSize) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{screenWidth} {feedWidth} {feedHeight} ({viewSize.X:F1}, {viewSize.Y:F1})");
}
