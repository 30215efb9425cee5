/*
 * Tests the photo module of the app through a headless host, where frames, clock, cameras, files
 * and log are under the test's control. A PhotoPanel supplies the scene; Start runs it, and
 * CameraOnNow brings the tracked panel to x = 0 and returns the feed that results. From there
 * SaveCurrentPicture freezes a frame for review, and ApproveSave or CancelSave ends the review and
 * goes back to live. The later tests skip the camera and check loading, turning and copying of
 * pictures pixel by pixel. Platform, native size and camera frame are set before the step that
 * reads them, so their order in a test matters.
 */
using System.Numerics;
using Keepsake.App.Camera;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Camera;

public sealed class PicManagerTests
{
    [Theory]
    [InlineData(0.0001f)]
    [InlineData(-0.0001f)]
    [InlineData(540f)]
    public void The_camera_runs_exactly_while_the_tracked_panel_sits_at_x_0(float away)
    {
        // There is no tolerance around 0: a panel only 0.0001 away, on either side, counts as away
        // and must not start the camera even after half a second.
        var panel = new PhotoPanel(trackX: away).Start();
        panel.Host.Advance(0.5);
        Assert.Empty(panel.Host.Cameras.Feeds);
        Assert.Equal("off", panel.Photos.state);

        var feed = panel.CameraOnNow();
        Assert.Equal("on", panel.Photos.state);
        Assert.True(feed.IsPlaying && panel.Cam.ActiveSelf);
        Assert.Same(feed, panel.Photos.cam!.feed);
        Assert.Equal((1300, 800), (feed.Width, feed.Height));

        panel.Track.LocalPosition = new Vector3(away, 0, 0);
        panel.Host.Step();
        Assert.Equal("off", panel.Photos.state);
        Assert.False(feed.IsPlaying || panel.Cam.ActiveSelf);

        // Coming back makes a second feed instead of reusing the stopped one. The log shows two
        // starts but one stop, so the initial off state is not logged as a stop.
        panel.CameraOnNow();
        Assert.Equal(2, panel.Host.Cameras.Feeds.Count);
        Assert.Equal(2, panel.Host.Log.Count("CAMERA IS ON"));
        Assert.Equal(1, panel.Host.Log.Count("CAMERA IS OFF"));
    }

    [Fact]
    public void The_feed_is_made_0_11_s_after_the_panel_arrives_and_not_before()
    {
        var panel = new PhotoPanel().Start();
        panel.Track.LocalPosition = Vector3.Zero;
        // The module notices the new position in this frame and begins its wait. The wait is then
        // bracketed: 0.105 s is still short of 0.11 s, and the further 0.01 s makes 0.115 s, which
        // is past it.
        panel.Host.Step();

        panel.Host.StepBy(0.105f);
        Assert.Empty(panel.Host.Cameras.Feeds);
        panel.Host.StepBy(0.01f);

        Assert.Single(panel.Host.Cameras.Feeds);
    }

    [Fact]
    public void Turning_off_while_the_start_still_waits_leaves_no_feed()
    {
        var panel = new PhotoPanel().Start();
        panel.Track.LocalPosition = Vector3.Zero;
        // Two frames are enough to begin the start but not to finish it. Advancing a whole second
        // after the panel leaves outlasts the 0.11 s wait, so a start that was not cancelled would
        // show up as a feed.
        panel.Host.Step(2);
        panel.Track.LocalPosition = new Vector3(10, 0, 0);
        panel.Host.Advance(1);

        Assert.Empty(panel.Host.Cameras.Feeds);
        Assert.False(panel.Cam.ActiveSelf);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, -90f, 2311.1111f, 1f)]
    [InlineData(RuntimePlatform.Other, 0f, 0f, -1f)]
    public void The_start_turns_the_view_on_Android_and_mirrors_it_elsewhere(RuntimePlatform platform, float rotation, float width, float scaleX)
    {
        // The platform has to be set before Start because the view is laid out when the camera
        // starts. On Android the expected size is 1300 high and 1300 x 16 / 9 = 2311.1111 wide;
        // elsewhere the size stays zero and only the horizontal scale changes sign, so the width
        // argument of that row is not used.
        var panel = new PhotoPanel();
        panel.Host.Device.Platform = platform;
        panel.Start().CameraOnNow();

        Assert.Equal(rotation, panel.Cam.LocalRotation);
        Assert.Equal(scaleX, panel.Cam.LocalScale.X);
        Assert.Equal(platform == RuntimePlatform.Android ? new Vector2(width, 1300) : Vector2.Zero, panel.Cam.Size);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.Other)]
    public void Approving_writes_the_captured_frame_as_the_kinds_photo_and_goes_live_again(RuntimePlatform platform)
    {
        var panel = new PhotoPanel();
        panel.Host.Device.Platform = platform;
        panel.Host.Cameras.Frame = PhotoPanel.Coded(1300, 800);
        var feed = panel.Start().CameraOnNow();

        panel.Photos.SaveCurrentPicture();
        // The first control shows while the feed is live, the other two while a picture waits for
        // a verdict; both must flip together.
        Assert.Equal((false, true, true), panel.Controls);
        Assert.False(feed.IsPlaying);
        var android = platform == RuntimePlatform.Android;
        // Only Android puts the captured texture in the view. Elsewhere the view has no picture of
        // its own and the paused feed stays on show.
        Assert.Same(android ? panel.Photos.tex : null, panel.Photos.cam!.picture);
        Assert.Equal(android ? 1 : 0, panel.Host.Log.Count("ANDROID"));

        panel.Photos.ApproveSave();
        Assert.Equal((true, false, false), panel.Controls);
        Assert.True(feed.IsPlaying);
        Assert.Equal("Passport.png", panel.Photos.svName);
        // The file holds the frame exactly as the camera gave it, on both platforms. Turning for
        // Android happens on loading, so turning here as well would turn the photo twice.
        var stored = panel.Host.Pictures.Decode(panel.Host.Files.ReadAllBytes("/data/Passport.png"))!;
        Assert.Equal(panel.Host.Cameras.Frame.Pixels, stored.Pixels);
        // Filtering keeps the log's order, so this checks that SAVING comes first and that neither
        // line appears twice.
        Assert.Equal(["SAVING", "CAMERA IS OFF by save"], panel.Host.Log.Infos.Where(l => l is "SAVING" or "CAMERA IS OFF by save"));
        Assert.Contains("/data", panel.Host.Log.Infos);
        // On Android the view keeps the captured picture while the feed runs again.
        Assert.Same(android ? panel.Photos.tex : null, panel.Photos.cam.picture);
    }

    [Fact]
    public void A_second_approval_for_the_same_kind_replaces_the_photo()
    {
        var panel = new PhotoPanel();
        panel.Host.Cameras.Frame = PhotoPanel.Coded(1300, 800);
        panel.Start().CameraOnNow();
        panel.Photos.SaveCurrentPicture();
        panel.Photos.ApproveSave();

        // A different size marks the second photo: a decoded width of 640 rather than 1300 proves
        // that the file was overwritten, while the single key proves that no extra file was made.
        panel.Host.Cameras.Frame = PhotoPanel.Coded(640, 480);
        panel.Photos.SaveCurrentPicture();
        panel.Photos.ApproveSave();

        Assert.Equal("/data/Passport.png", Assert.Single(panel.Host.Files.Files.Keys));
        Assert.Equal(640, panel.Host.Pictures.Decode(panel.Host.Files.ReadAllBytes("/data/Passport.png"))!.Width);
    }

    [Fact]
    public void A_second_start_while_the_first_still_waits_leaves_one_feed()
    {
        var panel = new PhotoPanel().Start();
        panel.Track.LocalPosition = Vector3.Zero;
        panel.Host.Step();
        // The step above has already begun a delayed start, so this direct call asks for a second
        // one during the wait. Half a second lets both run out, and one playing feed must remain.
        panel.Photos.CameraOn();

        panel.Host.Advance(0.5);

        Assert.True(Assert.Single(panel.Host.Cameras.Feeds).IsPlaying);
    }

    [Theory]
    [InlineData(0, 800)]
    [InlineData(1300, 0)]
    public void Taking_a_photo_of_a_feed_with_no_picture_yet_is_a_warning_and_shows_no_review(int width, int height)
    {
        var panel = new PhotoPanel();
        // One zero side is enough to count as no picture, so each row leaves the other side valid.
        // The feed exists here, unlike in the test that takes a photo before the camera has
        // started.
        panel.Host.Cameras.NativeSize = (width, height);
        panel.Start().CameraOnNow();

        panel.Photos.SaveCurrentPicture();

        Assert.Contains("There is no camera picture to take yet; the camera has not started.", panel.Host.Log.Warnings);
        Assert.Equal((true, false, false), panel.Controls);
    }

    [Fact]
    public void Discarding_goes_back_to_the_live_feed_and_writes_nothing()
    {
        var panel = new PhotoPanel();
        // Android is the case that matters: taking the photo replaces the feed in the view with
        // the texture, so cancelling has to put the feed back. Approving does not do that.
        panel.Host.Device.Platform = RuntimePlatform.Android;
        var feed = panel.Start().CameraOnNow();
        panel.Photos.SaveCurrentPicture();

        panel.Photos.CancelSave();

        Assert.Equal((true, false, false), panel.Controls);
        Assert.True(feed.IsPlaying);
        Assert.Same(feed, panel.Photos.cam!.feed);
        Assert.Contains("Play by CANCEL SAVE", panel.Host.Log.Infos);
        Assert.Empty(panel.Host.Files.Files);
    }

    [Fact]
    public void An_empty_kind_name_gives_the_file_dot_png()
    {
        // The file name is the kind followed by .png, so an empty kind still gives a usable name
        // and is saved, not refused.
        var panel = new PhotoPanel { Kind = "" };
        panel.Start().CameraOnNow();
        panel.Photos.SaveCurrentPicture();
        panel.Photos.ApproveSave();

        Assert.Equal(".png", panel.Photos.svName);
        Assert.True(panel.Host.Files.Exists("/data/.png"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("C:passport")]
    [InlineData("tab\there")]
    public void A_kind_name_that_cannot_name_a_file_inside_the_data_folder_is_refused(string kind)
    {
        // The kinds cover a climb to the parent folder, both kinds of slash, a drive-like colon
        // and a control character. All must be stopped before anything is written.
        var panel = new PhotoPanel { Kind = kind };
        panel.Start().CameraOnNow();
        panel.Photos.SaveCurrentPicture();
        panel.Photos.ApproveSave();

        Assert.Empty(panel.Host.Files.Files);
        // The refused kind must not reach svName. This value differs in its first letter from
        // Passport.png, the name a successful approval gives. The refusal still ends the review,
        // so the live controls are back.
        Assert.Equal("passport.png", panel.Photos.svName);
        Assert.Contains("was not saved", Assert.Single(panel.Host.Log.Warnings));
        Assert.Equal((true, false, false), panel.Controls);
    }

    [Fact]
    public void Taking_a_photo_before_the_camera_has_started_changes_nothing()
    {
        var panel = new PhotoPanel().Start();
        panel.Photos.SaveCurrentPicture();

        Assert.Equal((true, false, false), panel.Controls);
        // The warning must come before any texture is made, so a failed attempt leaves nothing
        // that could later be approved.
        Assert.Null(panel.Photos.tex);
        Assert.Single(panel.Host.Log.Warnings);
    }

    /// <summary>Which source pixel lands where: a photo of 1280 x 720 is turned and cut to its middle columns; one narrower than the band repeats its edge columns.</summary>
    [Theory]
    [InlineData(1280, 0, 0, 842, 0)]
    [InlineData(1280, 719, 0, 842, 719)]
    [InlineData(1280, 0, 404, 438, 0)]
    [InlineData(1280, 300, 202, 640, 300)]
    [InlineData(200, 5, 0, 199, 5)]
    [InlineData(200, 5, 404, 0, 5)]
    public void On_Android_a_photo_loads_turned_and_cut_to_720_by_405(int sourceWidth, int x, int y, int fromX, int fromY)
    {
        // The quarter turn makes output y run backwards along source x, and output x along source
        // y. For 1280 columns the band is 842 down to 438, 405 columns around 640: output (300,
        // 202) reads column 842 - 202 = 640, row 300. With 200 columns the centre is 100, so the
        // ends would be 302 and -102 and are held at 199 and 0.
        var panel = new PhotoPanel();
        panel.Host.Device.Platform = RuntimePlatform.Android;
        panel.Start();
        panel.Host.Files.WriteAllBytes("/data/Passport.png", panel.Host.Pictures.EncodePng(PhotoPanel.Coded(sourceWidth, 720)));

        var loaded = panel.Photos.LoadTexture("Passport.png");

        Assert.Equal((720, 405), (loaded.Width, loaded.Height));
        Assert.Equal((fromX, fromY), PhotoPanel.Where(loaded.GetPixel(x, y)));
    }

    [Fact]
    public void Elsewhere_a_photo_loads_as_stored()
    {
        var panel = new PhotoPanel().Start();
        // The same size as in the Android case, but here neither the turn nor the cut may happen,
        // so the whole pixel array is compared.
        var stored = PhotoPanel.Coded(1280, 720);
        panel.Host.Files.WriteAllBytes("/data/Passport.png", panel.Host.Pictures.EncodePng(stored));

        Assert.Equal(stored.Pixels, panel.Photos.LoadTexture("Passport.png").Pixels);
    }

    [Fact]
    public void rotateTexture_turns_a_quarter_and_back()
    {
        var panel = new PhotoPanel().Start();
        // A 3 x 2 source shows swapped sides, which a square would hide. Clockwise, output (x, y)
        // takes source (2 - y, x): (0, 0) comes from (2, 0) and (1, 2) from (0, 1). Turning back
        // must restore both pixels and size.
        var source = PhotoPanel.Coded(3, 2);

        var clockwise = panel.Photos.rotateTexture(source, true);
        var back = panel.Photos.rotateTexture(clockwise, false);

        Assert.Equal((2, 3), (clockwise.Width, clockwise.Height));
        Assert.Equal((2, 0), PhotoPanel.Where(clockwise.GetPixel(0, 0)));
        Assert.Equal((0, 1), PhotoPanel.Where(clockwise.GetPixel(1, 2)));
        Assert.Equal(source.Pixels, back.Pixels);
        Assert.Equal((3, 2), (back.Width, back.Height));
    }

    [Fact]
    public void toTexture2D_is_an_independent_copy()
    {
        var panel = new PhotoPanel().Start();
        var rendered = PhotoPanel.Coded(4, 3);

        var copy = panel.Photos.toTexture2D(rendered);
        rendered.SetPixel(0, 0, new Colour32(9, 9, 9, 9));

        // The comparison is with a freshly made pattern, because the source was changed on purpose
        // after the copy; shared pixels would show the changed corner.
        Assert.Equal(PhotoPanel.Coded(4, 3).Pixels, copy.Pixels);
    }

    [Fact]
    public void Each_running_app_has_its_own_photo_module_and_none_once_its_tree_is_replaced()
    {
        // Two hosts run side by side so that a module kept in one shared static field would fail:
        // the second start would replace the first.
        var first = new PhotoPanel().Start();
        var second = new PhotoPanel().Start();

        Assert.Same(first.Photos, PicManager.instance(first.Host.Runtime));
        Assert.Same(second.Photos, PicManager.instance(second.Host.Runtime));

        // The new tree has no photo module, so the lookup must return null instead of the module
        // of the tree that was replaced.
        first.Host.Trees = new CodeTreeSource().Add("Other", () => new SceneObject("Other"));
        first.Host.Start("Other");
        Assert.Null(PicManager.instance(first.Host.Runtime));
    }
}
