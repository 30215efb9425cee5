using Keepsake.App.Camera;
using Keepsake.App.Platform;
using Keepsake.Desktop.Qr;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Camera;

/// <summary>A canvas with the scanner page: picture view, sound and debug text, and the confirm box template.</summary>
public sealed class ScannerPage
{
    public ScannerPage(HeadlessHost? host = null, bool withTemplate = true)
    {
        Host = host ?? new HeadlessHost();
        Root = CameraHosts.Canvas();
        Page = Root.Child("Scanner");
        var view = Page.Child("View");
        view.Size = new System.Numerics.Vector2(500, 500);
        view.LocalRotation = 15;
        Scanner = Page.AddComponent(new Read_qr_code
        {
            raw_image_video = view.AddComponent(new PictureView()),
            audio_source = Page.Child("Sound").AddComponent(new AudioSource { clip = "sounds/found.wav" }),
            debugInfo = Page.Child("Debug").AddComponent(new Text { text = "designer" }),
        });
        WithTemplate = withTemplate;
    }

    public HeadlessHost Host { get; }
    public SceneObject Root { get; }
    public SceneObject Page { get; }
    public Read_qr_code Scanner { get; }
    public bool WithTemplate { get; }
    public SceneObject View => Scanner.raw_image_video!.Owner;
    public string DebugText => Scanner.debugInfo!.text;

    /// <summary>Decoding attempts so far, counted by the "reading" lines.</summary>
    public int Attempts => Host.Log.Count("reading");

    /// <summary>Starts the tree and steps until the start task has made the feed and reading is on.</summary>
    public ScannerPage StartReading()
    {
        Host.StartWithBox(Root, WithTemplate);
        StepUntilReading();
        return this;
    }

    public void StepUntilReading()
    {
        for (var i = 0; i < 100 && !(Scanner.isdone && Scanner.is_reading); i++)
        {
            Host.Step();
        }

        Assert.True(Scanner.isdone && Scanner.is_reading, "the scanner did not start reading");
    }

    /// <summary>The real decoder over a frame that shows a generated code.</summary>
    public ScannerPage ShowingCode(string code)
    {
        Host.Cameras.Frame = QrPictures.Centred(code, 1000, 1000);
        Host.QrDecoders = new ZxingQrDecoders();
        return this;
    }

    public void Reenter()
    {
        Page.SetActive(false);
        Page.SetActive(true);
        StepUntilReading();
    }
}
