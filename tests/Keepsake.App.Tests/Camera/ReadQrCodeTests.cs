/*
 * Checks the QR scanner page in a headless host, from the delayed start of its feed to the box
 * that offers a found code. A ScannerPage builds the scene, and StartReading steps it until the
 * feed exists and reading is on; the tests then step frames and count attempts by their log lines.
 * An attempt that finds a code opens a box and pauses reading, and the answer given in the box
 * decides how reading resumes. A failed attempt stops reading until the page is entered again.
 * Decoder, platform and native size are usually set before the start, since the layout is made
 * then.
 */
using System.Numerics;
using Keepsake.App.Camera;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Camera;

public sealed class ReadQrCodeTests
{
    [Theory]
    [InlineData(1f / 60, 7)]
    [InlineData(0.05f, 3)] // 2 x 0.05 is exactly the interval, which is not more than it
    [InlineData(0.03f, 4)]
    [InlineData(0.25f, 1)] // a slow frame gives one attempt; its excess is not carried over
    public void Attempts_come_every_n_frames_at_a_steady_frame_time(float frameTime, int n)
    {
        // An attempt comes in the first frame where the summed time is more than 0.1 s. At 0.03 s
        // three frames give 0.09 and the fourth 0.12, so n is 4; at 1/60 s six frames only reach
        // the interval, so n is 7.
        var page = new ScannerPage();
        page.Host.FrameTime = frameTime;
        page.StartReading();

        page.Host.Step(n - 1);
        Assert.Equal(0, page.Attempts);
        page.Host.Step(1);
        Assert.Equal(1, page.Attempts);
        // Four more attempts in exactly 4 x n frames show that the sum restarts from zero after an
        // attempt and no remainder shortens the next wait.
        page.Host.Step(4 * n);
        Assert.Equal(5, page.Attempts);
    }

    [Fact]
    public void A_frame_without_a_code_lets_reading_go_on_and_logs_only_reading()
    {
        var page = new ScannerPage().StartReading();
        page.Host.Advance(1);

        Assert.True(page.Scanner.is_reading);
        // A lower bound, since the exact number depends on how frames fall against the interval.
        Assert.True(page.Attempts >= 8, $"{page.Attempts} attempts in 1 s");
        Assert.Empty(page.Host.Log.Warnings);
        Assert.Null(page.Root.OpenBox());
    }

    [Fact]
    public void A_found_code_opens_one_box_plays_the_sound_and_pauses_reading()
    {
        var page = new ScannerPage().ShowingCode("KS-CHECKIN-7").StartReading();
        page.Host.Advance(0.5);

        var box = Assert.Single(page.Root.Children, c => c.Get<ConfirmBoxView>() is not null);
        var view = box.Require<ConfirmBoxView>();
        Assert.Equal(("detect qr code", "KS-CHECKIN-7"), (view.title!.text, view.message!.text));
        Assert.Equal("cancel", view.cancelButton!.Owner.GetInChildren<Text>()!.text);
        Assert.Equal("jump to link", view.confirmButton!.Owner.GetInChildren<Text>()!.text);
        Assert.Equal(1, page.Host.Log.Count("DECODED TEXT FROM QR: KS-CHECKIN-7"));
        Assert.Equal(["sounds/found.wav"], page.Host.Audio.Played);
        Assert.Equal(1, page.Attempts);

        // While the box is open no time accumulates, so nothing more is tried.
        page.Host.Advance(2);
        // Two seconds would be enough for many attempts if the pause did not hold.
        Assert.Equal(1, page.Attempts);
        Assert.Equal(0f, page.Scanner.time_stamp);
        Assert.Equal(1, page.Root.OpenBoxes());
    }

    [Fact]
    public void Confirm_resumes_reading_from_zero_and_a_code_still_in_view_opens_a_new_box()
    {
        var page = new ScannerPage().ShowingCode("KS-STAYS").StartReading();
        page.Host.Step(6);
        var first = page.Root.OpenBox()!;

        first.PressConfirm();

        Assert.True(page.Scanner.is_reading);
        Assert.Equal(1, page.Host.Log.Count("jump to link"));
        // Five frames without an attempt and a sixth with one match the wait before the first box,
        // so confirming gives no head start.
        page.Host.Step(5);
        Assert.Equal(1, page.Attempts);
        page.Host.Step(1);
        Assert.Equal(2, page.Attempts);
        Assert.Equal(2, page.Host.Log.Count("DECODED TEXT FROM QR: KS-STAYS"));
        // The confirmed box may still be in the tree while it closes. Half a second lets it go, so
        // the single box found must be the new one.
        page.Host.Advance(0.5);
        var second = Assert.Single(page.Root.Children, c => c.Get<ConfirmBoxView>() is not null);
        Assert.NotSame(first, second);
    }

    // What the camera sees after "cancel": (seconds from the cancel, code in view or null), then when a box
    // offers which code again (seconds from the cancel).
    public static TheoryData<string, (double Until, string? Code)[], double, string> AfterCancel => new()
    {
        { "the cancelled code stays in view", [(10, "KS-STAYS")], Read_qr_code.DeclinedSeconds, "KS-STAYS" },
        { "the next code comes into view", [(10, "KS-NEXT")], Read_qr_code.QuietSeconds, "KS-NEXT" },
        { "the code leaves and comes back", [(1.6, null), (10, "KS-STAYS")], 1.6, "KS-STAYS" },
    };

    [Theory]
    [MemberData(nameof(AfterCancel))]
    public void A_cancelled_code_is_offered_again_only_once_it_left_the_view_or_its_time_is_up(string why, (double Until, string? Code)[] seen, double offeredAfter, string offered)
    {
        // The decoder below captures this variable, not its value, so assigning it in the loop
        // changes what the camera sees from the next attempt on.
        var inView = (string?)"KS-STAYS";
        var page = new ScannerPage().StartReading();
        page.Host.QrDecoders = new FuncQrDecoders((_, _, _) => inView);
        page.Host.Step(6);
        page.Root.OpenBox()!.PressCancel();
        page.Host.Step();
        var cancelledAt = page.Host.Runtime.Time;

        double? boxAt = null;
        // The guard ends the loop if no box ever comes, and the null check after it then reports
        // the failure.
        for (var guard = 0; boxAt is null && guard < 2000; guard++)
        {
            var since = page.Host.Runtime.Time - cancelledAt;
            // Takes the first entry whose end has not been reached, or else the last one. With
            // (1.6, null) and (10, KS-STAYS), 1.0 s after the cancel gives no code and 1.6 s gives
            // KS-STAYS.
            inView = seen.First(s => since < s.Until || s == seen[^1]).Code;
            page.Host.Step();
            // The cancelled box can still be among the children while it closes, so closing boxes
            // do not count as an offer.
            if (page.Root.Children.Any(c => c.Get<ConfirmBoxView>() is { IsClosing: false }))
            {
                boxAt = page.Host.Runtime.Time - cancelledAt;
            }
        }

        Assert.NotNull(boxAt);
        // The window is wider above than below because the offer can only come with an attempt, up
        // to an interval and a frame after the time is up.
        Assert.InRange(boxAt.Value, offeredAfter - 0.05, offeredAfter + 0.3);
        Assert.Equal(offered, page.Root.Children.Last(c => c.Get<ConfirmBoxView>() is { IsClosing: false }).Message());
        // The label only names the case in the test list; this keeps the parameter from being
        // unused.
        _ = why;
    }

    public static TheoryData<string, Action<ScannerPage>, string> Failures => new()
    {
        { "decoder", p => p.Host.QrDecoders = new FuncQrDecoders((_, _, _) => throw new InvalidOperationException("decoder broke")), "decoder broke" },
        { "sound", p => { p.Host.QrDecoders = new FuncQrDecoders((_, _, _) => "KS-1"); p.Host.Audio.FailWith = new IOException("no sound device"); }, "no sound device" },
        { "box", p => p.Host.QrDecoders = new FuncQrDecoders((_, _, _) => "KS-1"), "no template named \"confirmbox\"" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_attempt_is_a_warning_and_stops_reading_until_the_page_is_entered_again(string _, Action<ScannerPage> fail, string said)
    {
        // The box case fails because its template is missing, which has to be settled when the
        // page is built; the other cases break a service of the host instead.
        var page = new ScannerPage(withTemplate: said != "no template named \"confirmbox\"");
        fail(page);
        page.StartReading();
        page.Host.Advance(1);

        Assert.Contains(said, Assert.Single(page.Host.Log.Warnings));
        Assert.False(page.Scanner.is_reading);
        // One attempt in a whole second shows that the failure stopped reading. The warning is
        // counted before the page is entered again, because the cause is still there and a new
        // attempt would warn again.
        Assert.Equal(1, page.Attempts);

        page.Reenter();
        page.Host.Advance(0.5);
        Assert.True(page.Attempts >= 2);
    }

    public static TheoryData<RuntimePlatform, int, (int, int), Vector2, float, Vector3, string> Layouts => new()
    {
        { RuntimePlatform.Android, 1080, (640, 480), new Vector2(1440, 1080), -90, new Vector3(1, 1, -1), "1080 640 480 (1440.0, 1080.0)" },
        { RuntimePlatform.Android, 1000, (1000, 750), new Vector2(1333.3334f, 1000), -90, new Vector3(1, 1, -1), "1000 1000 750 (1333.3, 1000.0)" },
        { RuntimePlatform.IPhonePlayer, 1080, (1280, 720), new Vector2(1777, 1000), 90, new Vector3(-1, 1, 1), "1080 1280 720 (1777.0, 1000.0)" },
        { RuntimePlatform.Other, 1080, (1280, 720), new Vector2(1777.7778f, 1000), 15, new Vector3(-1, 1, 1), "designer" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_start_lays_the_view_out_for_the_running_platform(
        RuntimePlatform platform, int screenWidth, (int W, int H) feed, Vector2 size, float rotation, Vector3 scale, string debugLine)
    {
        // On Android the view is as high as the screen is wide and keeps the feed's ratio: 1080 x
        // 640 / 480 = 1440. The iPhone row expects 1777 without a fraction, whereas the last row
        // gives 1000 x 1280 / 720 = 1777.7778. That last row also keeps the angle of 15 and the
        // debug text which ScannerPage put there.
        var page = new ScannerPage();
        page.Host.Device.Platform = platform;
        page.Host.Device.ScreenWidth = screenWidth;
        page.Host.Cameras.NativeSize = feed;
        page.StartReading();

        Assert.Equal(size, page.View.Size);
        Assert.Equal(rotation, page.View.LocalRotation);
        Assert.Equal(scale, page.View.LocalScale);
        Assert.Equal(debugLine, page.DebugText);
        Assert.Same(page.Scanner.Feed, page.Scanner.raw_image_video!.feed);
        Assert.Contains(page.Host.Device.PlatformName, page.Host.Log.Infos);
    }

    [Fact]
    public void The_feed_is_asked_for_1000_by_1000_and_each_entry_makes_a_new_one_after_the_old_is_stopped()
    {
        var page = new ScannerPage().StartReading();
        var first = Assert.Single(page.Host.Cameras.Feeds);

        page.Page.SetActive(false);
        // No frame is stepped in between: leaving the page must stop the feed at once.
        Assert.False(first.IsPlaying);
        page.Page.SetActive(true);
        Assert.False(page.Scanner.isdone);
        // Four frames are too few for the start delay, so entering again must wait anew and not
        // make a feed immediately.
        page.Host.Step(4);
        Assert.Single(page.Host.Cameras.Feeds);
        page.StepUntilReading();

        Assert.Equal(2, page.Host.Cameras.Feeds.Count);
        Assert.True(page.Host.Cameras.Feeds[1].IsPlaying);
        Assert.Equal((1000, 1000), (first.Width, first.Height));
    }

    [Fact]
    public void The_feed_is_made_0_11_s_after_the_page_is_entered_and_not_before()
    {
        var page = new ScannerPage();
        // Starts the tree directly because StartReading would step past the moment under test. The
        // feed must be missing at 0.105 s and present at 0.115 s.
        page.Host.StartWithBox(page.Root);

        page.Host.StepBy(0.105f);
        Assert.Empty(page.Host.Cameras.Feeds);
        page.Host.StepBy(0.01f);

        Assert.Single(page.Host.Cameras.Feeds);
    }

    [Fact]
    public void Leaving_while_the_start_waits_creates_no_feed()
    {
        var page = new ScannerPage();
        page.Host.StartWithBox(page.Root);
        page.Host.Step(2);
        page.Page.SetActive(false);
        // A second is far longer than the start delay, so a wait that outlived the page would have
        // made its feed by now.
        page.Host.Advance(1);

        Assert.Empty(page.Host.Cameras.Feeds);
    }

    [Theory]
    [InlineData("w+", 510, 500)]
    [InlineData("w-", 490, 500)]
    [InlineData("h+", 500, 510)]
    [InlineData("h-", 500, 490)]
    [InlineData("zoom", 500, 500)]
    public void PressInc_steps_the_view_size_and_writes_the_debug_line_on_every_platform(string s, float width, float height)
    {
        var page = new ScannerPage();
        page.Host.Cameras.NativeSize = (1280, 720);
        page.StartReading();
        // Replaces the size chosen by the layout so that a step of 10 is easy to read. The zoom
        // row matches no step: the size stays, yet the debug line is still written.
        page.View.Size = new Vector2(500, 500);

        page.Scanner.PressInc(s);

        Assert.Equal(new Vector2(width, height), page.View.Size);
        Assert.Equal($"1080 1280 720 ({width:F1}, {height:F1})", page.DebugText);
    }
}
