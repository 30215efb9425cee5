using Keepsake.App.Platform;
using Keepsake.Bench.App.Shared;
using Keepsake.Desktop.Composition;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Keepsake.Desktop.Window;

namespace Keepsake.Bench.App.Child;

/// <summary>
/// The program's own start (the first frame's work begun, the settings read from the command line, then
/// <see cref="AppStart"/>, as the program runs it), watched with time marks on the way to the first frame of the Start tree; the window closes
/// after that tree's second frame.
/// </summary>
internal static class FirstFrameChild
{
    public static int Run(string[] settingsArgs)
    {
        BenchLine.Mark("main");
        var content = ContentFolder.BesideExecutable();
        var early = FirstFrameWork.Begin(content);
        var settings = SettingsReader.ReadForProcess(settingsArgs).Settings
            ?? throw new InvalidOperationException("the settings asked for help instead of a run");
        return new AppStart(settings, content, new Marks(), early).Run();
    }

    private sealed class Marks : IStartObserver
    {
        private int _polls;

        public Marks()
        {
            // The window polls input first thing in a frame of the tree: the second poll comes right after
            // the first frame's EndDrawing has returned.
            Input = new TimedInput(new RaylibInput(), () =>
            {
                if (++_polls == 2)
                {
                    BenchLine.Mark("shown");
                }
            });
        }

        public IPointerInput Input { get; }

        public void WindowOpened() => BenchLine.Mark("window");

        public void Composed(DesktopApp app) => BenchLine.Mark("composed");

        public void FirstTreeLoaded(DesktopApp app) => BenchLine.Mark("tree");

        public bool AfterFrame(DesktopApp app, WindowFrame frame)
        {
            if (frame.Number == 1)
            {
                BenchLine.Mark("drawn");
            }

            return frame.Number > 1;
        }
    }
}
