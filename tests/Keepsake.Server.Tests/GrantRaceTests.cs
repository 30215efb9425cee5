/*
 * Sends many check-ins at once for one account and one code, and checks that the database ends up
 * with a single grant while each caller still gets the reward. The first test races requests
 * within one server, the second across two servers that share nothing but the database, so there
 * the store itself must settle the race.
 */
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests;

/// <summary>Parallel check-ins of one code by one account store exactly one grant, on every database.</summary>
public sealed class GrantRaceTests
{
    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Fifty_parallel_checkins_of_one_code_store_one_grant_and_all_get_the_reward(string kind)
    {
        await using var server = await RunningServer.StartAsync(kind);
        await server.SignInAsync("racer.near");
        var url = AppAddress.Checkin(server.BaseUrl, "racer.near", await server.DemoCodeAsync(4));

        // `WhenAll` runs through the whole sequence before waiting, so the fifty requests are
        // under way together.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => server.GetAsync(url)));

        // `got` is false for all fifty, including those that found the grant already stored.
        Assert.All(answers, answer => Assert.Equal(
            (200, """{"index":4,"got":false,"title":"Teal Hexagon","description":"You met a sponsor."}"""), (answer.Status, Badgeless.Of(answer.Body))));
        // One grant, one credential: every answer's badge says the same (signatures may differ in their random part).
        Assert.Single(answers.Select(answer => System.Text.Json.JsonDocument.Parse(answer.Body).RootElement
            .GetProperty("credential").GetString()!.Split('.')[1]).Distinct());
        Assert.Single(await server.Store.ListGrantsAsync("demo", "racer.near"));
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Two_servers_over_one_database_still_store_one_grant(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var first = await Hosting.RewardsServerHost.StartAsync(new() { Storage = storage.Setting, SeedDemo = true });
        // The second host seeds a database that is already seeded; the count of seven at the end
        // shows that this added no codes.
        await using var second = await Hosting.RewardsServerHost.StartAsync(new() { Storage = storage.Setting, SeedDemo = true });
        using HttpClient client = new();
        await client.GetStringAsync(AppAddress.Count(first.BaseUrl, "racer.near"));
        var code = (await first.Store.ListCodesAsync("demo"))[0].Code;

        // Even numbers go to the first server and odd ones to the second, twenty requests each.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            client.GetStringAsync(AppAddress.Checkin(i % 2 == 0 ? first.BaseUrl : second.BaseUrl, "racer.near", code))));

        Assert.All(answers, answer => Assert.StartsWith("""{"index":0,""", answer));
        Assert.Single(await second.Store.ListGrantsAsync("demo", "racer.near"));
        Assert.Equal(7, (await first.Store.ListCodesAsync("demo")).Count);
    }
}
