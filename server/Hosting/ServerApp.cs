using Keepsake.Server.Dashboard;
using Keepsake.Server.Endpoints;
using Keepsake.Server.Rewards;
using Keepsake.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Keepsake.Server.Hosting;

/// <summary>Composes the web application: storage, the reward rules, the endpoints the app calls and the organiser's dashboard.</summary>
internal static class ServerApp
{
    public static WebApplication Build(RewardsServerOptions options, IRewardStore store)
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
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(PublicAddress.From(options.PublicUrl));
        builder.Services.AddSingleton(services => new RewardService(
            store, options.DefaultEvent, options.CacheLifetime,
            services.GetRequiredService<TimeProvider>(), services.GetRequiredService<ILogger<RewardService>>(),
            services.GetRequiredService<ActivityFeed>().Announce));
        builder.Services.AddSingleton(services => new PictureCache(store, options.CacheLifetime, services.GetRequiredService<TimeProvider>()));
        if (options.OrganiserToken is not null)
        {
            builder.Services.AddSingleton(new DashboardSettings(options.OrganiserToken, options.DefaultEvent));
            builder.Services.AddSingleton<ActivityReader>();
        }

        var app = builder.Build();
        app.MapStatus();
        app.MapRewards();
        app.MapCheckin();
        app.MapPictures();
        if (options.OrganiserToken is not null)
        {
            app.MapDashboard();
        }
        return app;
    }
}
