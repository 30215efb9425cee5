using Keepsake.Server.Dashboard;
using Keepsake.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Keepsake.Server.Hosting;

/// <summary>Settings of one running rewards server.</summary>
public sealed record RewardsServerOptions
{
    /// <summary>A SQLite file path or connection string, or a PostgreSQL connection string.</summary>
    public required string Storage { get; init; }

    /// <summary>Which database <see cref="Storage"/> names; by default told from its form.</summary>
    public StorageKind StorageKind { get; init; } = StorageKind.Auto;

    /// <summary>When SQLite's commits reach the disk; by default before any grant is answered.</summary>
    public SqliteSynchronous SqliteSynchronous { get; init; } = SqliteSynchronous.Full;

    /// <summary>
    /// The address the app reaches the server at, such as a load balancer's ("https://rewards.example"),
    /// used for the picture links. When null, the links name the scheme and host of the request.
    /// </summary>
    public Uri? PublicUrl { get; init; }

    /// <summary>Addresses to listen on, separated by ";". Port 0 takes a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>Seeds the demo event (idempotently) before the server answers its first request.</summary>
    public bool SeedDemo { get; init; }

    /// <summary>The event an account is enrolled in when the server first sees it.</summary>
    public string DefaultEvent { get; init; } = "demo";

    /// <summary>How long codes, rewards and pictures are served from memory before being read again (enrollments 24 times as long).</summary>
    public TimeSpan CacheLifetime { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The least severe log lines written; the embedded server keeps to warnings.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>The server's clock: stand codes and grant times follow it (tests move it by hand).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The token that opens the organiser's dashboard at /organiser/; without one the dashboard is not served.</summary>
    public OrganiserToken? OrganiserToken { get; init; }

    /// <summary>How long the dashboard's session cookie opens it before the token is asked again.</summary>
    public TimeSpan DashboardSessionLifetime { get; init; } = DashboardSettings.DefaultSessionLifetime;

    /// <summary>
    /// Addresses of the proxies (a TLS load balancer) whose X-Forwarded-Proto and X-Forwarded-For are
    /// believed, so that a request that reached the balancer over https counts as https here. Empty:
    /// no forwarded header is believed.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];
}
