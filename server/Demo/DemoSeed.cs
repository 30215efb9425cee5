using Keepsake.Server.Organiser;
using Keepsake.Server.Storage;
using SkiaSharp;

namespace Keepsake.Server.Demo;

/// <summary>
/// The demo event: seven rewards with drawn badges and one check-in code each. Seeding again over the
/// same database adds only what is missing, so it never duplicates rewards or codes.
/// </summary>
public static class DemoSeed
{
    public const string EventName = "demo";

    private static readonly DemoReward[] Rewards =
    [
        new("Red Circle", "You found the welcome desk.", new SKColor(0xE5, 0x39, 0x35), DemoShape.Circle),
        new("Orange Triangle", "You visited the main stage.", new SKColor(0xFB, 0x8C, 0x00), DemoShape.Triangle),
        new("Gold Star", "You joined a workshop.", new SKColor(0xF9, 0xC8, 0x0E), DemoShape.Star),
        new("Green Square", "You tried the food court.", new SKColor(0x43, 0xA0, 0x47), DemoShape.Square),
        new("Teal Hexagon", "You met a sponsor.", new SKColor(0x00, 0x89, 0x7B), DemoShape.Hexagon),
        new("Blue Diamond", "You reached the gallery.", new SKColor(0x1E, 0x88, 0xE5), DemoShape.Diamond),
        new("Purple Heart", "You stayed for the closing show.", new SKColor(0x8E, 0x24, 0xAA), DemoShape.Heart),
    ];

    public static int RewardCount => Rewards.Length;

    /// <summary>Creates what is missing of the demo event and returns its codes, one or more per reward.</summary>
    public static async Task<IReadOnlyList<CheckinCode>> SeedAsync(IRewardStore store, CancellationToken ct = default)
    {
        EventCatalog catalog = new(store);
        await catalog.CreateEventAsync(EventName, ct);
        var existing = await store.ListRewardsAsync(EventName, ct);
        for (var index = existing.Count; index < Rewards.Length; index++)
        {
            var reward = Rewards[index];
            await catalog.AddRewardAsync(EventName, new RewardInfo(index, reward.Title, reward.Description),
                DemoPictures.DrawPng(reward, index + 1), ct);
        }
        var codes = await store.ListCodesAsync(EventName, ct);
        for (var index = 0; index < Rewards.Length; index++)
        {
            if (!codes.Any(code => code.RewardIndex == index))
            {
                await catalog.MintCodesAsync(EventName, index, 1, ct);
            }
        }
        return await store.ListCodesAsync(EventName, ct);
    }
}
