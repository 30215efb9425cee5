/*
 * Sends key events with xdotool while a real window runs and checks what reaches the input fields.
 * AddField and Runtime build a small scene inside an AppRuntime whose other services are test
 * doubles. WindowHost.Run blocks until a frame is closed, so each test is scripted by frame number
 * in AfterFrame and asserts only after Run returns.
 */
using System.Diagnostics;
using System.Numerics;
using Keepsake.App.Platform;
using Keepsake.Desktop.Window;
using Keepsake.Testing;

namespace Keepsake.Desktop.Tests.Window;

/// <summary>Real key events from the X server (xdotool), through Raylib's queues into the app.</summary>
[Collection(WindowCollection.Name)]
public sealed class RealKeyboardTests
{
    /// <summary>
    /// Blocks the caller until xdotool has ended. Called from AfterFrame, that holds up the render
    /// loop, so the events pile up for the next frame. The wait must come before ExitCode, which
    /// throws while the process is still running.
    /// </summary>
    private static void XdoTool(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false })
            ?? throw new InvalidOperationException("xdotool could not be started");
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish within 10 s");
        Assert.Equal(0, p.ExitCode);
    }

    private static InputField AddField(SceneObject root, string name, float y)
    {
        var fieldObject = root.CreateChild(name);
        fieldObject.Size = new Vector2(800, 120);
        fieldObject.LocalPosition = new Vector3(0, y, 0);
        fieldObject.AddComponent(new Image());
        return fieldObject.AddComponent(new InputField());
    }

    /// <summary>
    /// The tree source hands out the given root itself, so the fields a test keeps references to
    /// are the ones the running app types into. LoadTreeNow runs before returning, so that callers
    /// can focus a field straight away.
    /// </summary>
    private static AppRuntime Runtime(SceneObject root, RaylibKeyboard keyboard)
    {
        var trees = new CodeTreeSource();
        trees.Add("Start", () => root);
        var runtime = new AppRuntime(new PlatformServices
        {
            Log = new LogCapture(),
            Preferences = new MemoryPreferenceStore(),
            DataFolder = new MemoryDataFolder(),
            Web = new ScriptedWebClient(),
            Pictures = new RawPictureCodec(),
            Cameras = new FakeCameras(),
            QrDecoders = new FuncQrDecoders((_, _, _) => null),
            Device = new FakeDevice(),
            Keyboard = keyboard,
            Audio = new FakeAudio(),
            Browser = new FakeBrowser(),
            ScreenTrees = trees,
        });
        runtime.LoadTreeNow("Start");
        return runtime;
    }

    /// <summary>Text, Tab and more text typed within one frame: each part lands in its own field.</summary>
    [Fact]
    public void Typing_on_both_sides_of_a_Tab_within_one_frame_lands_in_both_fields()
    {
        var keyboard = new RaylibKeyboard();
        var root = new SceneObject("Root") { Size = new Vector2(1080, 1920) };
        var first = AddField(root, "Event", 300);
        var second = AddField(root, "Account", -300);
        var runtime = Runtime(root, keyboard);
        // Without focus the first characters would have no field to go to.
        runtime.Focus(first);

        WindowHost.Run(runtime, new WindowOptions
        {
            Title = "keyboard order test",
            DefaultFrameRateCap = 0,
            AfterFrame = frame =>
            {
                switch (frame.Number)
                {
                    // The Tab sits in the middle of one burst. If keys were handled apart from
                    // characters, the whole text would land in one field. The frames up to 9 leave
                    // time for the events to arrive and be handled.
                    case 5: XdoTool("type", "--delay", "0", "demo\tacct1.near"); break;
                    case 9: frame.Close(); break;
                }
            },
        });

        Assert.Equal(("demo", "acct1.near"), (first.text, second.text));
    }

    [Fact]
    public void Keys_sent_between_two_frames_all_count_and_type_into_the_focused_field()
    {
        var keyboard = new RaylibKeyboard();
        var root = new SceneObject("Root") { Size = new Vector2(1080, 1920) };
        var fieldObject = root.CreateChild("Field");
        fieldObject.Size = new Vector2(800, 120);
        var field = fieldObject.AddComponent(new InputField());
        var ended = new List<string>();
        // Records the text at each end of editing, so the list shows both how often it happened
        // and with what content.
        field.onEndEdit.Add(() => ended.Add(field.text), "record");
        var runtime = Runtime(root, keyboard);
        runtime.Focus(field);

        var wentDown = new HashSet<Key>();
        var textAfterTyping = "";
        WindowHost.Run(runtime, new WindowOptions
        {
            Title = "keyboard test",
            DefaultFrameRateCap = 0,
            AfterFrame = frame =>
            {
                // WentDown answers for the current frame only, so the keys have to be gathered
                // after every frame.
                foreach (var key in Enum.GetValues<Key>())
                {
                    if (keyboard.WentDown(key))
                    {
                        wentDown.Add(key);
                    }
                }

                switch (frame.Number)
                {
                    // Every key goes down and up while the loop is blocked here: all of them land in one frame.
                    case 5: XdoTool("type", "--delay", "0", "ab_@.9"); break;
                    // The text is read before Backspace is sent, since that key changes it.
                    case 8: textAfterTyping = field.text; XdoTool("key", "BackSpace"); break;
                    case 11: XdoTool("key", "Return"); break;
                    case 14: frame.Close(); break;
                }
            },
        });

        Assert.Equal("ab_@.9", textAfterTyping);
        // Backspace removed the "9", and Return ended the edit exactly once.
        Assert.Equal(["ab_@."], ended);
        // Superset allows further keys in wentDown, such as any pressed along the way, but each of
        // those listed must have been seen.
        Assert.Superset(new HashSet<Key> { Key.A, Key.B, Key.Underscore, Key.At, Key.Period, Key.Digit9, Key.Backspace, Key.Enter }, wentDown);
        // "@" may be typed with the 2 key and shift; it must count as At and not as the digit too.
        Assert.DoesNotContain(Key.Digit2, wentDown);
    }
}
