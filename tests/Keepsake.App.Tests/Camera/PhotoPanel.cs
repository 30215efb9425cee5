using System.Numerics;
using Keepsake.App.Camera;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Camera;

/// <summary>A canvas with the photo module: tracked panel, camera view, the three controls and the kind name.</summary>
internal sealed class PhotoPanel
{
    public PhotoPanel(float trackX = 300)
    {
        Root = CameraHosts.Canvas();
        // The slider above the panel is moved and scaled: the camera follows the panel's own x, not where it shows.
        var slider = Root.Child("Slider");
        slider.LocalPosition = new Vector3(-300, 40, 0);
        slider.LocalScale = new Vector3(2, 2, 1);
        Track = slider.Child("Panel");
        Track.LocalPosition = new Vector3(trackX, 0, 0);
        var cam = Root.Child("Cam");
        cam.SetActive(false);
        Photos = Root.AddComponent(new PicManager
        {
            trackObj = Track,
            cam = cam.AddComponent(new PictureView()),
            photoBut = Root.Child("Photo"),
            okSave = Root.Child("Ok"),
            cancelSave = Root.Child("Discard"),
            credname = Root.Child("Kind"),
        });
        Photos.credname!.AddComponent(new Text { text = "Passport" });
        Photos.okSave!.SetActive(false);
        Photos.cancelSave!.SetActive(false);
    }

    public HeadlessHost Host { get; } = new();
    public SceneObject Root { get; }
    public SceneObject Track { get; }
    public PicManager Photos { get; }
    public SceneObject Cam => Photos.cam!.Owner;

    public string Kind
    {
        set => Photos.credname!.Require<Text>().text = value;
    }

    public PhotoPanel Start()
    {
        Host.Start(Root);
        return this;
    }

    /// <summary>Moves the panel into place and steps until the camera feed plays.</summary>
    public FakeCameraFeed CameraOnNow()
    {
        Track.LocalPosition = Vector3.Zero;
        Host.Advance(0.2);
        return Host.Cameras.Feeds[^1];
    }

    /// <summary>The controls as (take photo, approve, discard) active flags.</summary>
    public (bool Photo, bool Ok, bool Discard) Controls =>
        (Photos.photoBut!.ActiveSelf, Photos.okSave!.ActiveSelf, Photos.cancelSave!.ActiveSelf);

    /// <summary>A frame whose every pixel tells where it is: r, g = x; b, a = y (low byte, high byte).</summary>
    public static Picture Coded(int width, int height)
    {
        var picture = new Picture(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                picture.SetPixel(x, y, new Colour32((byte)x, (byte)(x >> 8), (byte)y, (byte)(y >> 8)));
            }
        }

        return picture;
    }

    public static (int X, int Y) Where(Colour32 c) => (c.r | c.g << 8, c.b | c.a << 8);
}
