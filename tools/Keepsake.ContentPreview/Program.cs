using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Window;
using Keepsake.Testing;
using SkiaSharp;

namespace Keepsake.ContentPreview;

/// <summary>
/// Walks the Start tree through its pages and writes one PNG per page into a folder (default:
/// artifacts/preview/ in the repository, which git ignores). With --window the pages are drawn by the
/// desktop window's own renderer (needs a display, e.g. xvfb-run); otherwise by an approximate Skia painter.
/// Usage: Keepsake.ContentPreview [--window] [output folder] [content folder]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var window = args.Contains("--window");
        var rest = args.Where(a => a != "--window").ToArray();
        var output = rest.Length > 0 ? rest[0] : Path.Combine(FindRepoRoot(), "artifacts", "preview");
        var content = rest.Length > 1 ? rest[1] : Path.Combine(FindRepoRoot(), "content");
        Directory.CreateDirectory(output);
        var codec = new SkiaPictureCodec();
        var host = new HeadlessHost { Trees = new ContentTreeSource(new ContentFolder(content), codec), Pictures = codec }.Start("Start");
        if (window)
        {
            InWindow(host, output);
        }
        else
        {
            Headless(host, output);
        }

        return 0;
    }

    private static void Headless(HeadlessHost host, string output)
    {
        var painter = new TreePainter();
        foreach (var scene in Tour.Scenes)
        {
            scene.Reach(host);
            host.Advance(scene.Settle);
            using var surface = SKSurface.Create(new SKImageInfo(540, 960));
            surface.Canvas.Clear(SKColors.Black);
            painter.Paint(host.Tree.Root, surface.Canvas, 0.5f);
            using var image = surface.Snapshot();
            using var png = image.Encode(SKEncodedImageFormat.Png, 100);
            Save(output, scene.Name, png.ToArray());
        }
    }

    /// <summary>The window steps the runtime itself; each scene is reached between frames and captured once it settled.</summary>
    private static void InWindow(HeadlessHost host, string output)
    {
        var next = 0;
        var capturedAt = double.NaN;
        var due = 0.0;
        WindowHost.Run(host.Runtime, new WindowOptions
        {
            Width = 540,
            Height = 960,
            Input = new ScriptedInput(),
            AfterFrame = frame =>
            {
                var time = frame.Runtime.Time;
                if (next > 0 && double.IsNaN(capturedAt) && time >= due)
                {
                    var path = Path.Combine(output, Tour.Scenes[next - 1].Name + ".png");
                    ScreenCapture.FromScreen().SavePng(path);
                    Console.WriteLine(path);
                    capturedAt = time;
                }
                if (next == 0 || !double.IsNaN(capturedAt))
                {
                    if (next == Tour.Scenes.Count)
                    {
                        frame.Close();
                        return;
                    }
                    Tour.Scenes[next].Reach(host);
                    due = time + Tour.Scenes[next].Settle;
                    capturedAt = double.NaN;
                    next++;
                }
            },
        });
    }

    private static void Save(string output, string name, byte[] png)
    {
        var path = Path.Combine(output, name + ".png");
        File.WriteAllBytes(path, png);
        Console.WriteLine(path);
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Keepsake.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("run inside the repository or name the folders");
    }
}
