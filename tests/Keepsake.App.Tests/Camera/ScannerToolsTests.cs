/*
 * Checks two small scanner helpers in a headless host: the control that opens the scanner page,
 * and a diagnostic scanner that writes codes to the debug console. DiagnosticScanner starts the
 * latter without a camera, so it first shows its no-camera box; tests that need decoding then
 * assign cam_texture themselves. Frames last 0.25 s, which makes the one-second cadence countable
 * in steps.
 */
using Keepsake.App.Camera;
using Keepsake.App.Platform;
using Keepsake.Desktop.Qr;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Camera;

public sealed class ScannerToolsTests
{
    [Fact]
    public void GenerateQR_opens_the_scanner_page()
    {
        var root = CameraHosts.Canvas();
        var page = root.Child("Scanner");
        // The page starts hidden, otherwise the final check would pass without the click.
        page.SetActive(false);
        var control = root.Child("Open").AddComponent(new GenerateQR { qrPage = page });
        new HeadlessHost().Start(root);

        control.onMyClick();

        Assert.True(page.ActiveSelf);
    }

    private static (HeadlessHost Host, SceneObject Root, QR_code_tool Tool) DiagnosticScanner(Func<byte[], int, int, string?>? decode = null)
    {
        var host = new HeadlessHost { FrameTime = 0.25f };
        var root = CameraHosts.Canvas();
        var tool = root.Child("Tool").AddComponent(new QR_code_tool());
        // A given decoder is installed before the tree starts; without one the host keeps its own,
        // which a test may still replace later.
        if (decode is not null)
        {
            host.QrDecoders = new FuncQrDecoders(decode);
        }

        host.StartWithBox(root);
        return (host, root, tool);
    }

    [Fact]
    public void The_diagnostic_scanner_opens_the_no_camera_box_whose_OK_only_logs()
    {
        var (host, root, _) = DiagnosticScanner();

        var box = root.OpenBox()!;
        var view = box.Require<ConfirmBoxView>();
        Assert.Equal(("confirm box", "No camera detected"), (view.title!.text, view.message!.text));
        Assert.False(view.cancelButton!.Owner.ActiveSelf);
        Assert.Equal("OK", view.confirmButton!.Owner.GetInChildren<Text>()!.text);

        box.PressConfirm();
        Assert.Equal(["yes button has been clicked!"], host.Log.Infos);
    }

    [Fact]
    public void The_diagnostic_scanner_shows_each_code_on_the_console_once_a_second_without_pausing()
    {
        var (host, _, tool) = DiagnosticScanner();
        host.Cameras.Frame = QrPictures.Centred("KS-DIAG", 600, 600);
        host.QrDecoders = new ZxingQrDecoders();
        tool.cam_texture = host.Cameras.CreateDefault();

        // Four frames sum to exactly 1 s, which is not yet more than the interval; the fifth makes
        // 1.25 s and decodes. Counting restarts there, so five more frames bring the second line.
        host.Step(4);
        var console = (DebugConsole)host.Runtime.DebugConsole;
        Assert.Empty(console.Lines);
        host.Step(1);
        Assert.Equal([("DECODED TEXT FROM QR: KS-DIAG", 48)], console.Lines);
        host.Step(5);
        Assert.Equal(2, console.Lines.Count);
    }

    [Fact]
    public void The_diagnostic_scanner_logs_a_failure_and_keeps_its_cadence()
    {
        var (host, _, tool) = DiagnosticScanner((_, _, _) => throw new InvalidOperationException("decoder broke"));
        tool.cam_texture = host.Cameras.CreateDefault();

        // Fifteen frames at five per attempt give three attempts, so a failure neither stops this
        // scanner nor makes it retry sooner.
        host.Step(15);

        Assert.Equal(["decoder broke", "decoder broke", "decoder broke"], host.Log.Warnings);
    }
}
