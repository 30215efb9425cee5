using System.Diagnostics;
using SkiaSharp;

namespace Keepsake.Server.Codes;

/// <summary>
/// The typefaces of the printed code cards. The bundled Skia carries no font lookup of its own, so the
/// files are DejaVu's (installed with the set-up) where they are, else what fontconfig finds.
/// </summary>
internal static class CardFonts
{
    private static readonly Lazy<SKTypeface> BoldFace = new(() => Load("sans:bold", "DejaVuSans-Bold.ttf"));
    private static readonly Lazy<SKTypeface> RegularFace = new(() => Load("sans", "DejaVuSans.ttf"));
    private static readonly Lazy<SKTypeface> MonoFace = new(() => Load("monospace:bold", "DejaVuSansMono-Bold.ttf"));

    public static SKTypeface Bold => BoldFace.Value;
    public static SKTypeface Regular => RegularFace.Value;
    public static SKTypeface Mono => MonoFace.Value;

    private static SKTypeface Load(string pattern, string dejaVuFile)
    {
        foreach (var file in new[] { Path.Combine("/usr/share/fonts/truetype/dejavu", dejaVuFile), Match(pattern) })
        {
            if (file is { Length: > 0 } && File.Exists(file) && SKTypeface.FromFile(file) is { } face)
            {
                return face;
            }
        }
        return SKTypeface.Default;
    }

    private static string? Match(string pattern)
    {
        try
        {
            ProcessStartInfo start = new("fc-match", ["-f", "%{file}", pattern]) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }
            var file = process.StandardOutput.ReadToEnd().Trim();
            return process.WaitForExit(5000) && process.ExitCode == 0 ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
