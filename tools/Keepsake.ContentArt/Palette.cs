using SkiaSharp;

namespace Keepsake.ContentArt;

/// <summary>The app's colours; the screen trees use the same values as hex texts.</summary>
internal static class Palette
{
    public static readonly SKColor Violet = SKColor.Parse("#5B3CC4");
    public static readonly SKColor Deep = SKColor.Parse("#2A1B5C");
    public static readonly SKColor Lilac = SKColor.Parse("#B9A8F0");
    public static readonly SKColor Coral = SKColor.Parse("#FF7A59");
    public static readonly SKColor Mint = SKColor.Parse("#2EC4A0");
    public static readonly SKColor Gold = SKColor.Parse("#F5B83D");
    public static readonly SKColor Mist = SKColor.Parse("#F4F1FA");
    public static readonly SKColor White = SKColors.White;
}
