/*
 * Starts RewardsServerHost inside the test process, over a SQLite database that outlives each
 * host, and checks it through its HTTP addresses and its Store. The hosts share nothing but that
 * database, so whatever a later host knows about codes, rewards or grants must have been read from
 * there.
 */
using Keepsake.Server.Hosting;
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests;

/// <summary>The embedding the desktop app relies on: a free loopback port, a plain base address, the demo seeded once.</summary>
public sealed class RewardsServerHostTests
{
    [Fact]
    public async Task Restarting_over_the_same_database_keeps_the_demo_codes_and_its_grants()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        RewardsServerOptions options = new() { Storage = storage.Setting, SeedDemo = true };
        IReadOnlyList<string> firstCodes;
        using HttpClient client = new();
        // The first host has to be stopped before the second starts, or this would not be a
        // restart. The codes are copied to a list that outlives it.
        await using (var first = await RewardsServerHost.StartAsync(options))
        {
            firstCodes = [.. (await first.Store.ListCodesAsync("demo")).Select(c => c.Code)];
            // Comes before the check-in, since an account that is not enrolled gets no reward from
            // a code.
            await client.GetStringAsync(AppAddress.Count(first.BaseUrl, "ann.near"));
            await client.GetStringAsync(AppAddress.Checkin(first.BaseUrl, "ann.near", firstCodes[3]));
        }

        await using var second = await RewardsServerHost.StartAsync(options);

        // No slash at the end, because the request paths are appended to this address directly.
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", second.BaseUrl);
        Assert.NotEqual(0, second.BaseAddress.Port);
        // Both starts ask for the demo seed, so the second must leave the existing codes alone.
        Assert.Equal(firstCodes, (await second.Store.ListCodesAsync("demo")).Select(c => c.Code));
        Assert.Equal("""[{"index":3,"got":false,"title":"Green Square","description":"You tried the food court."}]""",
            Badgeless.Of(await client.GetStringAsync(AppAddress.Sync(second.BaseUrl, "ann.near"))));
    }

    [Fact]
    public async Task Two_hosts_in_one_process_each_get_a_port_of_their_own()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var first = await RewardsServerHost.StartAsync(new() { Storage = storage.Setting, SeedDemo = true });
        // Starts without SeedDemo while the first host is still running: the count of 7 below
        // comes from the shared database.
        await using var second = await RewardsServerHost.StartAsync(new() { Storage = storage.Setting });

        Assert.NotEqual(first.BaseAddress.Port, second.BaseAddress.Port);
        using HttpClient client = new();
        Assert.Equal("7", await client.GetStringAsync(AppAddress.Count(second.BaseUrl, "ann.near")));
    }

    [Fact]
    public async Task A_storage_setting_that_cannot_work_fails_the_start_with_a_reason()
    {
        // ThrowsAsync accepts exactly ArgumentException, not a type derived from it.
        var refused = await Assert.ThrowsAsync<ArgumentException>(() =>
            RewardsServerHost.StartAsync(new() { Storage = "Data Source=:memory:" }));

        Assert.Contains("database file", refused.Message);
    }
}
