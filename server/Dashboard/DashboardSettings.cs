namespace Keepsake.Server.Dashboard;

/// <summary>What the dashboard needs to know of the server it runs in.</summary>
internal sealed record DashboardSettings(OrganiserToken Token, string DefaultEvent)
{
    /// <summary>How long a session cookie opens the dashboard after the token was given: an event day.</summary>
    public static readonly TimeSpan DefaultSessionLifetime = TimeSpan.FromHours(12);

    /// <summary>How often an open dashboard reads storage again without a grant heard here: grants made
    /// through other instances, and check-ins that leave the last hour, show within this time.</summary>
    public TimeSpan RefreshInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The shortest time between two pushes to one dashboard, so that a burst of check-ins
    /// costs a few reads of storage rather than one per grant.</summary>
    public TimeSpan MinPushInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>How long a session cookie is accepted after it was issued; the browser is told to drop it then too.</summary>
    public TimeSpan SessionLifetime { get; init; } = DefaultSessionLifetime;
}
