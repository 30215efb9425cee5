using System.Diagnostics;
using Keepsake.App.Platform;
using Keepsake.App.Server;
using Raylib_cs;

namespace Keepsake.Bench.App.Child;

/// <summary>
/// What the frame loop does for each picture that arrives during a sign-in, timed piece by piece on the
/// window's own thread and context with the pictures of the last sign-in: the app's own AfterDownload
/// (cache file, log line, three sprites), the cache file write inside it alone (and flushed, beside it), and making a 450 x 450
/// texture as the window does when the picture is first drawn.
/// </summary>
internal static class SignInWork
{
    public static List<PartShare> Measure(AppRuntime runtime, LoadParams signIn, CollectionManageLoadCheck collection)
    {
        var pictures = Enumerable.Range(0, JourneyDriver.Rewards).Select(i => collection.SpriteOf(i)!.Picture).ToList();
        var afterDownload = Time(pictures.Count, i => signIn.AfterDownload(pictures[i], i));

        var folder = runtime.Services.DataFolder;
        byte[] Png(int i) => pictures[i].SourcePng ?? runtime.Services.Pictures.EncodePng(pictures[i]);
        var cacheWrite = Time(pictures.Count, i => folder.WriteCacheFile(folder.PathOf($"bench-{i}.png"), Png(i)));
        var flushedWrite = Time(pictures.Count, i => folder.WriteAllBytes(folder.PathOf($"bench-{i}.png"), Png(i)));
        for (var i = 0; i < pictures.Count; i++)
        {
            folder.Delete(folder.PathOf($"bench-{i}.png"));
        }

        var texture = Time(pictures.Count, _ =>
        {
            var image = Raylib.GenImageColor(450, 450, Color.Gold);
            var made = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(made, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(made, TextureWrap.Clamp);
            Raylib.UnloadImage(image);
            Raylib.UnloadTexture(made);
        });
        return
        [
            Summary("AfterDownload (cache file + log + 3 sprites)", afterDownload),
            Summary("  of which the cache file write (not flushed)", cacheWrite),
            Summary("  the same write flushed to disk, for comparison", flushedWrite),
            Summary("450 x 450 texture made when first drawn", texture),
        ];
    }

    private static List<double> Time(int count, Action<int> work)
    {
        var times = new List<double>(count);
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            work(i);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return times;
    }

    private static PartShare Summary(string what, List<double> times) =>
        new(what, Keepsake.Bench.App.Shared.FrameStats.Of(times).Median, times.Max());
}
