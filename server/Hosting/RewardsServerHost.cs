using Keepsake.Server.Badges;
using Keepsake.Server.Demo;
using Keepsake.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Keepsake.Server.Hosting;

/// <summary>
/// A running rewards server: the organiser's <c>serve</c> command and the desktop app's embedded
/// server are both one of these. Disposing stops it and waits for queued grants to be stored.
/// </summary>
public sealed class RewardsServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private readonly BadgeKey _badgeKey;

    private RewardsServerHost(WebApplication app, IRewardStore store, BadgeKey badgeKey, IReadOnlyList<Uri> addresses)
    {
        _app = app;
        _badgeKey = badgeKey;
        Store = store;
        Addresses = addresses;
    }

    /// <summary>The first address listened on, with the real port when port 0 was asked for.</summary>
    public Uri BaseAddress => Addresses[0];

    /// <summary>
    /// <see cref="BaseAddress"/> as text without a trailing slash ("http://127.0.0.1:41234"), ready to
    /// have "/status", "/rewards" or "/checkin" appended.
    /// </summary>
    public string BaseUrl => BaseAddress.GetLeftPart(UriPartial.Authority);

    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The server's store, for organiser work and for reading the demo codes.</summary>
    public IRewardStore Store { get; }

    /// <summary>Creates the schema, seeds the demo when asked, and starts listening; returns once requests are answered.</summary>
    public static async Task<RewardsServerHost> StartAsync(RewardsServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Refused before anything is opened: a wrong public address would hand out dead links.
        _ = Endpoints.PublicAddress.From(options.PublicUrl);
        if (ListenAddresses.Problem(options.Urls) is { } badAddress)
        {
            throw new ArgumentException(badAddress, nameof(options));
        }
        var store = RewardStoreFactory.Create(options.Storage, options.StorageKind, options.SqliteSynchronous);
        WebApplication? app = null;
        BadgeKey? badgeKey = null;
        try
        {
            await store.EnsureSchemaAsync(ct);
            badgeKey = await BadgeKey.LoadOrCreateAsync(store, options.Clock, ct);
            if (options.SeedDemo)
            {
                await DemoSeed.SeedAsync(store, ct);
            }
            app = ServerApp.Build(options, store, badgeKey);
            if (!await store.EventExistsAsync(options.DefaultEvent, ct))
            {
                app.Logger.LogWarning("The default event \"{Event}\" does not exist: new accounts see no rewards and are not enrolled until it is created", options.DefaultEvent);
            }
            await app.StartAsync(ct);
            var bound = app.Services.GetRequiredService<IServer>().Features
                .GetRequiredFeature<IServerAddressesFeature>().Addresses;
            var addresses = bound.Select(address => new Uri(address)).ToList();
            if (addresses.Count == 0)
            {
                throw new InvalidOperationException("The server started without an address to listen on.");
            }
            return new RewardsServerHost(app, store, badgeKey, addresses);
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync();
            }
            badgeKey?.Dispose();
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>Completes when the server has been told to stop (by the host's lifetime, such as Ctrl+C).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _badgeKey.Dispose();
        await Store.DisposeAsync();
    }
}
