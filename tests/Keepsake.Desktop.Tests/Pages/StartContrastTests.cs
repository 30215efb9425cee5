/*
 * Builds the Start tree from the repository's content, has TextContrast work out the worst
 * contrast of each text, and fails with a list of those below their bar. A second test pins the
 * ratio formula itself to known colour pairs, so a wrong formula is told apart from weak colours.
 */
using System.Numerics;
using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.Desktop.Services;

namespace Keepsake.Desktop.Tests.Pages;

/// <summary>
/// Every text of the Start tree reads: WCAG 2.2 AA contrast against what is drawn behind it, 4.5:1, or
/// 3:1 for text of 24 px and more in the default 450 x 800 window.
/// </summary>
public sealed class StartContrastTests
{
    /// <summary>
    /// Canvas units to window pixels: the 24 px bar is reached at 24 / (450 / 1080) = 57.6 units.
    /// </summary>
    private const float WindowScale = 450f / 1080f;
    private static readonly Colour Page = Colour.FromHex("#F4F1FA");

    [Fact]
    public void Every_text_of_the_start_tree_and_its_templates_has_enough_contrast()
    {
        var tree = new ContentTreeSource(new ContentFolder(RepoContent.Folder), new SkiaPictureCodec()).Build("Start");
        // Templates are read by themselves, so the page colour stands in for what would lie
        // beneath them.
        var readings = TextContrast.Read(tree.Root, Colour.Black)
            .Concat(tree.Templates.Values.SelectMany(t => TextContrast.Read(t, Page)))
            .ToList();

        // Without this, a tree that yields no texts would pass.
        Assert.True(readings.Count > 100, $"only {readings.Count} texts were read");
        var weak = readings.Where(r => r.Ratio < Needed(r.FontSize))
            .Select(r => $"{r.Path} ({r.What}, {r.FontSize * WindowScale:0.#} px): {r.Ratio:0.00}:1, needs {Needed(r.FontSize)}:1")
            .ToList();
        Assert.True(weak.Count == 0, "texts that do not read:\n" + string.Join("\n", weak));
    }

    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#777777", "#FFFFFF", 4.48)]
    [InlineData("#5B3CC4", "#FFFFFF", 7.3)]
    public void The_ratio_is_the_one_of_the_standard(string a, string b, double expected)
    {
        static Vector3 V(string hex)
        {
            var c = Colour.FromHex(hex);
            return new Vector3(c.r, c.g, c.b);
        }

        // Compared to one decimal, so 4.48 counts as 4.5.
        Assert.Equal(expected, TextContrast.Ratio(V(a), V(b)), 1);
    }

    private static double Needed(float fontSize) => fontSize * WindowScale >= 24 ? 3.0 : 4.5;
}
