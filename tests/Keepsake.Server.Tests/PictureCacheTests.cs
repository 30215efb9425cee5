using Keepsake.Server.Demo;
using Keepsake.Server.Rewards;
using Keepsake.Server.Storage;
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests;

/// <summary>Reward pictures come from memory within their lifetime, bounded by their bytes, and carry a validator a proxy can use.</summary>
public sealed class PictureCacheTests
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(5);

    [Fact]
    public async Task A_picture_is_read_once_per_lifetime_and_a_replaced_one_shows_with_a_new_tag_after_it()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var real = await storage.OpenStoreAsync();
        await DemoSeed.SeedAsync(real);
        (var store, var calls) = CountingStore.Over(real);
        ManualClock clock = new();
        using PictureCache cache = new(store, Lifetime, clock);

        var first = await cache.GetAsync("demo", 3, default);
        var again = await cache.GetAsync("demo", 3, default);
        var replacement = (await real.GetPictureAsync("demo", 4))!;
        await real.PutRewardAsync("demo", new RewardInfo(3, "Replaced", ""), replacement);
        var stillCached = await cache.GetAsync("demo", 3, default);
        clock.Advance(Lifetime);
        var afterLifetime = await cache.GetAsync("demo", 3, default);

        // Once for the first ask and once after the lifetime; the rest came from memory.
        Assert.Equal(2, calls.Calls(nameof(IRewardStore.GetPictureAsync)));
        Assert.Same(first, again);
        Assert.Same(first, stillCached);
        Assert.Equal(replacement, afterLifetime!.Png);
        Assert.NotEqual(first!.EntityTag, afterLifetime.EntityTag);
    }

    [Fact]
    public async Task Pictures_beyond_the_byte_bound_are_read_again_rather_than_kept()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var real = await storage.OpenStoreAsync();
        await DemoSeed.SeedAsync(real);
        (var store, var calls) = CountingStore.Over(real);
        var size = (await real.GetPictureAsync("demo", 0))!.Length;
        using PictureCache cache = new(store, Lifetime, new ManualClock(), maxBytes: size - 1);

        await cache.GetAsync("demo", 0, default);
        await cache.GetAsync("demo", 0, default);

        Assert.Equal(2, calls.Calls(nameof(IRewardStore.GetPictureAsync)));
    }

    [Fact]
    public async Task The_picture_answer_carries_its_tag_and_a_request_holding_that_tag_gets_304_without_the_bytes()
    {
        await using var server = await RunningServer.StartAsync();
        var address = $"{server.BaseUrl}/pictures/demo/2.png";

        using var full = await server.Client.GetAsync(address);
        var tag = full.Headers.ETag;
        var bytes = await full.Content.ReadAsByteArrayAsync();
        using HttpRequestMessage held = new(HttpMethod.Get, address);
        held.Headers.IfNoneMatch.Add(tag!);
        using var notModified = await server.Client.SendAsync(held);
        using HttpRequestMessage stale = new(HttpMethod.Get, address);
        stale.Headers.IfNoneMatch.ParseAdd("\"some-older-picture\"");
        using var replaced = await server.Client.SendAsync(stale);

        Assert.Equal(200, (int)full.StatusCode);
        Assert.NotNull(tag);
        Assert.False(tag.IsWeak);
        Assert.Equal((await server.Store.GetPictureAsync("demo", 2))!, bytes);
        // The test server keeps nothing in memory, so a proxy must ask again every time.
        Assert.Equal("public, no-cache", full.Headers.CacheControl?.ToString());
        Assert.Equal(304, (int)notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());
        Assert.Equal(tag, notModified.Headers.ETag);
        Assert.Equal(200, (int)replaced.StatusCode);
        Assert.Equal(bytes, await replaced.Content.ReadAsByteArrayAsync());
    }
}
