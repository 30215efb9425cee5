using Keepsake.App.Tests.Server;

namespace Keepsake.App.Tests.Journey.Model;

/// <summary>The companion server every journey of the collection talks to, and the demo event's codes by reward.</summary>
public sealed class JourneyServer : IAsyncLifetime
{
    public const string Name = "journeys on the companion server";

    public DemoRewardsServer Server { get; } = new();

    public IReadOnlyDictionary<int, string> Codes { get; private set; } = new Dictionary<int, string>();

    public async Task InitializeAsync()
    {
        await Server.InitializeAsync();
        var codes = await Server.Host.Store.ListCodesAsync("demo");
        Codes = codes.GroupBy(c => c.RewardIndex).ToDictionary(g => g.Key, g => g.First().Code);
    }

    public Task DisposeAsync() => Server.DisposeAsync();
}

[CollectionDefinition(JourneyServer.Name)]
public sealed class JourneyServerCollection : ICollectionFixture<JourneyServer>;
