using System.Numerics;
using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.App.Progress;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Tests.Window;
using Keepsake.Desktop.Window;
using Keepsake.Testing;

namespace Keepsake.Desktop.Tests.Pages;

/// <summary>
/// The headers of the real Start tree in the window, with names, titles and account ids of any length:
/// each text is drawn alone over the page as it stands without it, and every pixel it changed must lie
/// inside its own box, so no text runs over another.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HeaderFitTests
{
    private const string LongName = "International Harbour Days Festival 2027";
    private const string LongAccount = "harbour-days-visitor-with-a-long-id.near";

    // A pixel counts as changed past this difference in any channel (anti-aliasing of the box's edge stays below).
    private const int Changed = 24;

    public static TheoryData<string, string, string, string, string> Headers() => new()
    {
        { "Canvas/Home", "Canvas/Home/Header/Title", "Demo Fest", "Canvas/Home/Header/Account", "visitor.near" },
        { "Canvas/Home", "Canvas/Home/Header/Title", LongName, "Canvas/Home/Header/Account", LongAccount },
        { "Canvas/Home", "Canvas/Home/Header/Title", "Festival" + new string('X', 40), "Canvas/Home/Header/Account", new string('a', 80) },
        { "Canvas/Profile", "Canvas/Profile/Header/Title", "Profile", "Canvas/Profile/Header/Account", LongAccount },
        { "Canvas/History", "Canvas/History/Header/Title", "Check-in history", "Canvas/History/Header/Subtitle", "Your last ten check-ins, newest first, at " + LongName },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void Each_header_text_is_drawn_inside_its_own_box(string page, string firstPath, string first, string secondPath, string second)
    {
        var texts = new[] { (firstPath, first), (secondPath, second) };
        var shots = Draw(page, texts);

        var viewport = new CanvasViewport(shots[0].Width, shots[0].Height);
        for (var i = 0; i < texts.Length; i++)
        {
            var (path, text) = texts[i];
            var box = ScreenBox(shots.Host.Find(path), viewport);
            var (inside, outside, where) = Compare(shots[0], shots[i + 1], box);
            Assert.True(inside > 30, $"'{text}' at {path} drew {inside} pixels in its box");
            Assert.True(outside == 0, $"'{text}' at {path} changed {outside} pixels outside its box {box}, first at {where}");
        }
    }

    private sealed record Shots(HeadlessHost Host, ScreenCapture[] Captures)
    {
        public ScreenCapture this[int i] => Captures[i];
    }

    /// <summary>The page without the texts, then with each text alone.</summary>
    private static Shots Draw(string page, (string Path, string Text)[] texts)
    {
        var codec = new SkiaPictureCodec();
        var host = new HeadlessHost { Trees = new ContentTreeSource(new ContentFolder(RepoContent.Folder), codec), Pictures = codec }.Start("Start");
        host.Advance(4);
        foreach (var child in host.Tree.Root.Children)
        {
            if (child.Name is "Login" or "Splash" or "Pin")
            {
                child.SetActive(false);
            }
        }
        var shown = host.Find(page);
        shown.SetActive(true);
        // The sliding panels wait off the canvas's right edge until opened.
        if (shown.Position.X > 1000)
        {
            shown.Position = new Vector3(0, 80, 0);
        }
        // The home header's title follows the record; here the test writes it.
        if (host.Find("Canvas/Home/Header").Get<CollectionSummary>() is { } summary)
        {
            summary.myEventText = null;
        }

        var captures = new ScreenCapture[texts.Length + 1];
        var state = 0;
        void Show(int alone)
        {
            for (var i = 0; i < texts.Length; i++)
            {
                host.Find(texts[i].Path).Require<Text>().text = i == alone - 1 ? texts[i].Text : "";
            }
        }
        Show(0);
        WindowHost.Run(host.Runtime, new WindowOptions
        {
            Width = 450,
            Height = 800,
            DefaultFrameRateCap = 0,
            Input = new ScriptedInput(),
            AfterFrame = frame =>
            {
                // Two frames per state: the texture uploads and layouts of a change settle in the first.
                if (frame.Number < 3 || frame.Number % 2 == 0)
                {
                    return;
                }

                captures[state++] = ScreenCapture.FromScreen();
                if (state == captures.Length)
                {
                    frame.Close();
                }
                else
                {
                    Show(state);
                }
            },
        });
        Assert.All(captures, Assert.NotNull);
        return new Shots(host, captures);
    }

    private static (float X0, float Y0, float X1, float Y1) ScreenBox(SceneObject o, CanvasViewport viewport)
    {
        var m = o.WorldMatrix;
        var bounds = Placement.Bounds(o, new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42));
        var a = viewport.ToScreen(new Vector2(bounds.MinX, bounds.MaxY));
        var b = viewport.ToScreen(new Vector2(bounds.MaxX, bounds.MinY));
        return (a.X, a.Y, b.X, b.Y);
    }

    private static (int Inside, int Outside, string Where) Compare(ScreenCapture before, ScreenCapture after, (float X0, float Y0, float X1, float Y1) box)
    {
        var (inside, outside, where) = (0, 0, "");
        for (var y = 0; y < before.Height; y++)
        {
            for (var x = 0; x < before.Width; x++)
            {
                var (p, q) = (before.At(x, y), after.At(x, y));
                if (Math.Abs(p.r - q.r) <= Changed && Math.Abs(p.g - q.g) <= Changed && Math.Abs(p.b - q.b) <= Changed)
                {
                    continue;
                }
                // A pixel the box's edge cuts through counts as inside.
                if (x >= box.X0 - 1 && x <= box.X1 + 1 && y >= box.Y0 - 1 && y <= box.Y1 + 1)
                {
                    inside++;
                }
                else if (outside++ == 0)
                {
                    where = $"({x}, {y})";
                }
            }
        }
        return (inside, outside, where);
    }
}
