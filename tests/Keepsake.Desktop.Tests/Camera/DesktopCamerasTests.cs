/*
 * Runs DesktopCameras with each kind of source and reads the resulting feed with the real QR
 * decoder. The demo feed takes its time from _now, which tests set by hand, so a slot is chosen by
 * arithmetic and not by waiting. Cameras replaces the webcam opener with an unopened capture and
 * draws cards at once, unless a test passes its own opener or drawer. Only the video test depends
 * on real time, because its frames come from a separate thread.
 */
using Keepsake.App.Platform;
using Keepsake.Desktop.Camera;
using Keepsake.Desktop.Qr;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Keepsake.Testing;
using OpenCvSharp;

namespace Keepsake.Desktop.Tests.Camera;

/// <summary>
/// xUnit makes a new instance for each test, so the folder, the log and the clock are not shared
/// between tests. Dispose removes the folder afterwards.
/// </summary>
public sealed class DesktopCamerasTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("keepsake-camera-").FullName;
    private readonly LogCapture _log = new();
    /// <summary>
    /// Seconds on the demo feed's clock. The feed reads it through a delegate, so a new value
    /// counts from the next call on.
    /// </summary>
    private double _now;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_demo_feed_shows_its_codes_one_after_another_in_order()
    {
        string[] codes = ["KS-ONE", "KS-TWO", "KS-THREE"];
        var cameras = Cameras(new CameraSettings(CameraSource.Demo, DemoCodes: codes, SecondsPerCode: 3));
        var feed = cameras.CreateDefault();
        feed.RequestSize(1000, 1000);
        feed.Play();

        var seen = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            // The middle of each 3 s slot: 1.5, 4.5, 7.5 and 10.5. The last falls in the fourth
            // slot, which wraps round to the first of three codes.
            _now = i * 3 + 1.5;
            seen.Add(Decode(feed));
        }

        Assert.Equal(["KS-ONE", "KS-TWO", "KS-THREE", "KS-ONE"], seen);
        Assert.Equal((1000, 1000), (feed.Width, feed.Height));
    }

    [Fact]
    public void The_demo_feed_holds_its_code_while_stopped_and_goes_on_when_played_again()
    {
        var feed = Cameras(new CameraSettings(CameraSource.Demo, DemoCodes: ["A-1", "B-2"], SecondsPerCode: 2)).CreateDefault();
        feed.Play();
        _now = 1;
        feed.Stop();
        _now = 50;
        Assert.False(feed.IsPlaying);
        // Stopped after 1 s, the feed still shows A-1. Had its time run on, 50 s would be slot 25
        // and show B-2.
        Assert.Equal("A-1", Decode(feed));
        feed.Play();
        // Playing time is the 1 s before the stop plus 1.5 s after it. That 2.5 s falls in the
        // second slot, whereas a restart from zero would still show A-1.
        _now = 51.5;
        Assert.Equal("B-2", Decode(feed));
    }

    [Fact]
    public void The_demo_feed_hands_out_one_frame_per_code_and_follows_skips_and_size_changes()
    {
        var feed = Cameras(new CameraSettings(CameraSource.Demo, DemoCodes: ["A-1", "B-2", "C-3", "D-4"], SecondsPerCode: 2)).CreateDefault();
        feed.Play();
        _now = 0.5;
        var first = feed.GetPixels();
        _now = 1.5;
        // The same array comes back within a slot, so a card is not drawn anew for each frame.
        Assert.Same(first, feed.GetPixels());

        _now = 2.5;
        Assert.Equal("B-2", Decode(feed));
        Assert.NotSame(first, feed.GetPixels());

        // Past the card drawn ahead: the one on show now is drawn instead.
        _now = 6.5;
        Assert.Equal("D-4", Decode(feed));

        feed.RequestSize(640, 480);
        // Slot 4 wraps round to A-1. The card must have the new size, 640 by 480 at four bytes a
        // pixel, whatever was drawn before the change.
        _now = 8.5;
        Assert.Equal(640 * 480 * 4, feed.GetPixels().Length);
        Assert.Equal("A-1", Decode(feed));
        // The card after it must have the new size too, which covers the one drawn ahead.
        _now = 10.5;
        Assert.Equal(640 * 480 * 4, feed.GetPixels().Length);
        Assert.Equal("B-2", Decode(feed));
    }

    [Fact]
    public void The_demo_feed_never_waits_for_a_card_being_drawn_it_shows_the_one_before_until_it_is_done()
    {
        var drawings = new List<(Func<byte[]> Draw, TaskCompletionSource<byte[]> Done)>();
        // Stands in for the background drawer: it records the request and returns a task that
        // stays open until FinishAll runs.
        Task<byte[]> Held(Func<byte[]> draw)
        {
            var done = new TaskCompletionSource<byte[]>();
            drawings.Add((draw, done));
            return done.Task;
        }
        void FinishAll()
        {
            foreach (var (draw, done) in drawings)
            {
                // The list keeps finished drawings, so a later call meets them again. TrySetResult
                // ignores those, where SetResult would throw.
                done.TrySetResult(draw());
            }
        }
        var feed = Cameras(new CameraSettings(CameraSource.Demo, DemoCodes: ["A-1", "B-2"], SecondsPerCode: 2), drawCards: Held).CreateDefault();
        feed.RequestSize(400, 400);
        feed.Play();

        _now = 0.5;
        Assert.Null(Decode(feed));
        // With no card ready the feed still gives a full buffer for 400 by 400, so callers need no
        // special case; it just holds no code.
        Assert.Equal(400 * 400 * 4, feed.GetPixels().Length);
        var before = feed.FrameNumber;
        FinishAll();
        Assert.Equal("A-1", Decode(feed));
        // The frame number must change when the card arrives, though the clock stands still, so
        // that a reader can tell there is something new to decode.
        Assert.NotEqual(before, feed.FrameNumber);

        // B-2's card was asked for while A-1 showed; should it still be drawing when its turn comes, A-1 stays.
        _now = 2.5;
        Assert.Equal("A-1", Decode(feed));
        FinishAll();
        Assert.Equal("B-2", Decode(feed));
    }

    [Fact]
    public void The_image_camera_films_its_picture_at_the_requested_size()
    {
        var path = Path.Combine(_folder, "code.png");
        File.WriteAllBytes(path, new SkiaPictureCodec().EncodePng(QrPictures.Centred("KS-IMAGE", 640, 480)));
        var cameras = Cameras(new CameraSettings(CameraSource.Image, Path: path));

        var asked = cameras.CreateDefault();
        asked.RequestSize(1000, 1000);
        asked.Play();
        // This feed is never asked for a size, so it keeps the picture's own 640 by 480.
        var own = cameras.CreateDefault();
        own.Play();

        Assert.True(asked.IsPlaying);
        Assert.Equal((1000, 1000), (asked.Width, asked.Height));
        Assert.Equal(1000 * 1000 * 4, asked.GetPixels().Length);
        Assert.Equal("KS-IMAGE", Decode(asked));
        Assert.Equal((640, 480), (own.Width, own.Height));
        Assert.Empty(_log.Warnings);
    }

    [Theory]
    [InlineData("missing.png", "cannot be read")]
    [InlineData("garbage.png", "is not a PNG or JPEG picture")]
    public void An_unusable_image_file_gives_the_demo_camera_with_one_warning(string name, string said)
    {
        // Written for both cases; missing.png is never created, so that case fails on reading and
        // the other on decoding.
        File.WriteAllText(Path.Combine(_folder, "garbage.png"), "not a picture");
        var cameras = Cameras(new CameraSettings(CameraSource.Image, Path: Path.Combine(_folder, name), DemoCodes: ["KS-DEMO"]));

        var first = cameras.CreateDefault();
        // The second camera meets the same bad file, yet the log must hold only one warning.
        cameras.CreateDefault();
        first.Play();

        Assert.Equal("KS-DEMO", Decode(first));
        Assert.Contains(said, Assert.Single(_log.Warnings));
    }

    [Fact]
    public void A_webcam_whose_native_library_cannot_load_falls_back_with_one_warning_naming_the_package()
    {
        var opened = 0;
        var cameras = Cameras(new CameraSettings(CameraSource.Webcam, DemoCodes: ["KS-FALLBACK"]), _ =>
        {
            opened++;
            // A missing native library surfaces this way in .NET: the static initialiser fails,
            // and the real cause sits in the inner exception. The warning must name that inner
            // type.
            throw new TypeInitializationException("OpenCvSharp.NativeMethods", new DllNotFoundException("libOpenCvSharpExtern.so"));
        });

        var feed = cameras.CreateDefault();
        cameras.CreateDefault();
        feed.Play();

        Assert.Equal("KS-FALLBACK", Decode(feed));
        Assert.Equal(DesktopCameras.NoWebcamNotice, feed.Notice);
        // The opener runs once for two cameras, so the failure is remembered and not tried again.
        Assert.Equal(1, opened);
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains("libgtk-3-0", warning);
        Assert.Contains("DllNotFoundException", warning);
    }

    [Fact]
    public void Without_a_webcam_auto_uses_the_image_in_the_settings()
    {
        var path = Path.Combine(_folder, "card.png");
        File.WriteAllBytes(path, new SkiaPictureCodec().EncodePng(QrPictures.Centred("KS-AUTO", 500, 500)));
        // Device 97 does not exist on any machine this runs on: OpenCV reports it closed.
        var cameras = new DesktopCameras(new CameraSettings(CameraSource.Auto, Path: path, DeviceIndex: 97), _log);

        var feed = cameras.CreateDefault();
        feed.Play();

        Assert.Equal("KS-AUTO", Decode(feed));
        // Auto settles for the image without a notice on the feed, unlike the chosen webcam that
        // failed; only the log mentions it.
        Assert.Null(feed.Notice);
        Assert.Contains("No webcam was found", Assert.Single(_log.Warnings));
    }

    [Fact]
    public void The_video_camera_plays_its_file_on_a_grabbing_thread_and_stops_it()
    {
        var path = Path.Combine(_folder, "codes.avi");
        WriteVideo(path, QrPictures.Centred("KS-VIDEO", 480, 360), frames: 10);
        var cameras = Cameras(new CameraSettings(CameraSource.Video, Path: path));

        var feed = cameras.CreateDefault();
        feed.Play();
        Assert.Equal((480, 360), (feed.Width, feed.Height));
        // The frames come from a device thread, not from the frame loop, so this waits a bounded while for the first.
        var first = feed.FrameNumber;
        // At most 250 waits of 20 ms, about five seconds, and it ends as soon as the frame number
        // moves.
        for (var i = 0; i < 250 && feed.FrameNumber == first; i++)
        {
            Thread.Sleep(20);
        }

        Assert.Equal("KS-VIDEO", Decode(feed));
        feed.Stop();
        Assert.False(feed.IsPlaying);
        Assert.Empty(_log.Warnings);
    }

    private static void WriteVideo(string path, Picture picture, int frames)
    {
        // Disposing the writer on return completes the file, so the camera opens it only after
        // that.
        using var writer = new VideoWriter(path, FourCC.MJPG, 25, new OpenCvSharp.Size(picture.Width, picture.Height));
        Assert.True(writer.IsOpened(), "OpenCV cannot write MJPG video here");
        var topDown = new byte[picture.Width * picture.Height * 3];
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                // GetPixel counts rows from the bottom and video frames start at the top. For a
                // height of 360, y = 0 reads row 359; without the flip the code would be filmed
                // mirrored.
                var c = picture.GetPixel(x, picture.Height - 1 - y);
                // Three bytes a pixel, stored blue, green, red, the order OpenCV expects in a
                // CV_8UC3 frame.
                var i = (y * picture.Width + x) * 3;
                (topDown[i], topDown[i + 1], topDown[i + 2]) = (c.b, c.g, c.r);
            }
        }

        using var frame = Mat.FromPixelData(picture.Height, picture.Width, MatType.CV_8UC3, topDown);
        for (var i = 0; i < frames; i++)
        {
            writer.Write(frame);
        }
    }

    /// <summary>Cameras on the test's clock; the demo feed's cards are drawn as they are asked for unless a drawer is given.</summary>
    private DesktopCameras Cameras(CameraSettings settings, Func<CameraSettings, VideoCapture>? openWebcam = null,
        Func<Func<byte[]>, Task<byte[]>>? drawCards = null) =>
        new(settings, _log, new SkiaPictureCodec(), openWebcam ?? (_ => new VideoCapture()), () => _now, drawCards ?? (draw => Task.FromResult(draw())));

    /// <summary>
    /// Gives null when the current frame holds no readable code. Fetching the pixels also moves the
    /// feed on to the current time.
    /// </summary>
    private static string? Decode(ICameraFeed feed) => new ZxingQrDecoder().Decode(feed.GetPixels(), feed.Width, feed.Height);
}
