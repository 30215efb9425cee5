/*
 * Checks how the scanner behaves while a decoding attempt is still running. Held starts a
 * ScannerPage whose decoder factory keeps the first request open, and the test then ends it with
 * Finish or Fail at a moment it chooses. The scanner looks at the result only when a frame is
 * stepped, so every test steps once after ending the request before it checks the effect.
 */
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Camera;

/// <summary>The scanner with a decoder that finishes only when the test lets it, as one on a worker does.</summary>
public sealed class ReadQrCodeOnWorkerTests
{
    [Fact]
    public void Frames_go_on_while_an_attempt_runs_no_second_starts_and_the_verdict_is_taken_in_the_frame_after_it_ends()
    {
        var (page, decoders) = Held();

        // Twenty frames of 1/60 s are about 0.33 s, several times the 0.1 s interval, so only the
        // running attempt holds the next one back.
        page.Host.Step(20);
        Assert.Equal(1, page.Attempts);
        Assert.Null(page.Root.OpenBox());

        decoders.Finish("KS-LATE");
        Assert.Null(page.Root.OpenBox());
        page.Host.Step(1);
        Assert.Equal("KS-LATE", page.Root.OpenBox()!.Require<ConfirmBoxView>().message!.text);
        Assert.False(page.Scanner.is_reading);
        Assert.Equal(1, page.Attempts);
    }

    [Fact]
    public void After_an_empty_verdict_the_next_attempt_keeps_the_cadence_from_the_last_start()
    {
        var (page, decoders) = Held();
        // Ten frames are about 0.17 s, already past the 0.1 s interval when the verdict arrives.
        page.Host.Step(10);
        decoders.Finish(null);
        page.Host.Step(1);

        // More than the interval has passed since the attempt started, so the next starts at once.
        Assert.Equal(2, page.Attempts);
        Assert.True(page.Scanner.is_reading);
    }

    [Fact]
    public void A_verdict_that_ends_while_reading_is_paused_is_dropped()
    {
        var (page, decoders) = Held();
        page.Scanner.is_reading = false;
        // This frame lets the scanner see the pause. Reading is on again before the verdict is
        // looked at, so the flag's value at that later frame cannot be what drops it.
        page.Host.Step(1);
        decoders.Finish("KS-STALE");
        page.Scanner.is_reading = true;
        page.Host.Step(1);

        Assert.Null(page.Root.OpenBox());
        Assert.Equal(0, page.Host.Log.Count("DECODED TEXT FROM QR: KS-STALE"));
    }

    [Fact]
    public void A_failure_on_the_worker_is_a_warning_and_stops_reading()
    {
        var (page, decoders) = Held();
        decoders.Fail(new InvalidOperationException("decoder broke"));
        page.Host.Step(1);

        Assert.Contains("decoder broke", Assert.Single(page.Host.Log.Warnings));
        Assert.False(page.Scanner.is_reading);
    }

    /// <summary>The scanner reading, with its first attempt just started and held.</summary>
    private static (ScannerPage Page, HeldQrDecoders Decoders) Held()
    {
        var page = new ScannerPage();
        var decoders = new HeldQrDecoders();
        page.Host.QrDecoders = decoders;
        page.Host.FrameTime = 1f / 60;
        page.StartReading();
        // The bound turns a scanner that never attempts into a failed assertion instead of an
        // endless loop; at this frame time the first attempt is due within seven frames.
        for (var i = 0; i < 10 && page.Attempts == 0; i++)
        {
            page.Host.Step();
        }

        Assert.Equal(1, page.Attempts);
        return (page, decoders);
    }

    private sealed class HeldQrDecoders : IQrDecoderFactory
    {
        private QrDecodeRequest? _running;
        private Func<string?>? _verdict;

        public IQrDecoder Create() => throw new InvalidOperationException("the scanner decodes through Start");

        public QrDecodeRequest Start(byte[] rgba, int width, int height)
        {
            // Makes an overlapping attempt fail the test at its source.
            Assert.Null(_running);
            _running = new QrDecodeRequest();
            return _running;
        }

        public void Finish(string? text) => End(() => text);

        public void Fail(Exception ex) => End(() => throw ex);

        private void End(Func<string?> verdict)
        {
            var running = _running ?? throw new InvalidOperationException("no attempt is running");
            // Cleared before the run so that a following Start is accepted. An exception from Fail
            // has to be taken up by the request, not thrown back into the test.
            _running = null;
            _verdict = verdict;
            running.Run(_verdict);
        }
    }
}
