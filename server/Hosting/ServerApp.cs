using Keepsake.Server.Badges;
using Keepsake.Server.Dashboard;
using Keepsake.Server.Endpoints;
using Keepsake.Server.Rewards;
using Keepsake.Server.Stands;
using Keepsake.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Keepsake.Server.Hosting;

/// <summary>Composes the web application: storage, the reward rules, the endpoints the app calls and the organiser's dashboard.</summary>
internal static class ServerApp
{
    /// <param name="database">
    /// The store whose database the stands and badges keep their tables in, when <paramref name="store"/> is
    /// a wrapper around it; by default the store itself.
    /// </param>
    public static WebApplication Build(RewardsServerOptions options, IRewardStore store, BadgeKey badgeKey, IRewardStore? database = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // The host's own start and stop lines are noise for an embedded server.
        builder.Logging.AddFilter("Microsoft", options.MinimumLogLevel < LogLevel.Warning ? LogLevel.Warning : options.MinimumLogLevel);
        // A failed start is thrown to the caller, which reports it; the host's log of it would repeat it with a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);

        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.Services.AddSingleton<ActivityFeed>();
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(options.Clock);
        var stands = StandStore.Over(database ?? store, options.Clock);
        builder.Services.AddSingleton(stands);
        builder.Services.AddSingleton(new StandCheckins(stands, options.Clock, options.CacheLifetime));
        var badges = BadgeStore.Over(database ?? store);
        builder.Services.AddSingleton(badgeKey);
        builder.Services.AddSingleton(badges);
        builder.Services.AddSingleton(new BadgeIssuer(badgeKey, badges, options.Clock));
        builder.Services.AddSingleton(new BadgeVerifier(badgeKey, badges));
        builder.Services.AddSingleton<StorageFailureLog>();
        builder.Services.AddSingleton(PublicAddress.From(options.PublicUrl));
        builder.Services.AddSingleton(services => new RewardService(
            store, options.DefaultEvent, options.CacheLifetime,
            services.GetRequiredService<TimeProvider>(), services.GetRequiredService<ILogger<RewardService>>(),
            services.GetRequiredService<ActivityFeed>().Announce, services.GetRequiredService<StandCheckins>()));
        builder.Services.AddSingleton(services => new PictureCache(store, options.CacheLifetime, services.GetRequiredService<TimeProvider>()));
        if (options.OrganiserToken is not null)
        {
            builder.Services.AddSingleton(new DashboardSettings(options.OrganiserToken, options.DefaultEvent)
            {
                SessionLifetime = options.DashboardSessionLifetime,
            });
            builder.Services.AddSingleton<ActivityReader>();
        }

        var app = builder.Build();
        if (options.TrustedProxies.Count > 0)
        {
            app.UseForwardedHeaders(ForwardedFrom(options.TrustedProxies));
        }
        app.UseStorageFailureAnswers();
        app.MapStatus();
        app.MapRewards();
        app.MapCheckin();
        app.MapPictures();
        if (options.OrganiserToken is not null)
        {
            app.MapDashboard();
        }
        app.MapStands(organiser: options.OrganiserToken is not null);
        app.MapBadges();
        return app;
    }

    // Only the named proxies: the defaults would also believe any client on loopback.
    private static ForwardedHeadersOptions ForwardedFrom(IReadOnlyList<System.Net.IPAddress> proxies)
    {
        ForwardedHeadersOptions forwarded = new() { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
        forwarded.KnownIPNetworks.Clear();
        forwarded.KnownProxies.Clear();
        foreach (var proxy in proxies)
        {
            forwarded.KnownProxies.Add(proxy);
        }
        return forwarded;
    }
}
