using Keepsake.Server.Organiser;
using Keepsake.Server.Storage;
using SkiaSharp;

namespace Keepsake.Bench.Shared;

/// <summary>
/// The event the sign-in benches measure, filled in through the organiser's own catalogue: 30 rewards with
/// 450 x 450 pictures, and every account that signs in enrolled, so no measured request pays for a first enrolment.
/// </summary>
internal static class BenchCatalog
{
    public const string Name = "bench";
    public const int Rewards = 30;

    public static async Task FillAsync(IRewardStore store, IReadOnlyCollection<string> accounts)
    {
        var catalog = new EventCatalog(store);
        await catalog.CreateEventAsync(Name);
        for (var i = 0; i < Rewards; i++)
        {
            await catalog.AddRewardAsync(Name, new RewardInfo(i, $"Reward {i + 1}", $"Bench reward number {i + 1}"), Picture(i));
        }

        await catalog.EnrollAsync(accounts, Name);
    }

    /// <summary>A picture of the kind an event hands out: a gradient card with a badge and its number, different for each reward.</summary>
    private static byte[] Picture(int index)
    {
        const int side = EventCatalog.PictureSide;
        using var surface = SKSurface.Create(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        var hue = index * 360f / Rewards;
        using (var background = new SKPaint())
        {
            background.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(side, side),
                [SKColor.FromHsv(hue, 70, 95), SKColor.FromHsv((hue + 60) % 360, 80, 55)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, side, side, background);
        }
        using (var badge = new SKPaint { Color = SKColors.White.WithAlpha(220), IsAntialias = true })
        {
            canvas.DrawCircle(side / 2f, side / 2f, 150, badge);
        }

        using (var font = new SKFont(SKTypeface.Default, 140))
        using (var ink = new SKPaint { Color = SKColor.FromHsv(hue, 80, 40), IsAntialias = true })
        {
            canvas.DrawText((index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), side / 2f, side / 2f + 50, SKTextAlign.Center, font, ink);
        }

        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
