using SkiaSharp;

namespace Keepsake.Server.Demo;

/// <summary>One reward of the demo event and how its badge looks.</summary>
internal sealed record DemoReward(string Title, string Description, SKColor Colour, DemoShape Shape);
