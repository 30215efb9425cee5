namespace Keepsake.Server.Dashboard;

/// <summary>The line <c>serve</c> prints so that the organiser can open the dashboard.</summary>
internal static class OrganiserLink
{
    /// <summary>
    /// The dashboard's address. A token the server made up travels in the fragment, which the browser
    /// never sends to a server or proxy: the page trades it for a session cookie and drops it from the
    /// address. A token the organiser set is not printed; they have it already.
    /// </summary>
    public static string StartLine(Uri listening, OrganiserToken token)
    {
        var page = Browsable(listening).GetLeftPart(UriPartial.Authority) + DashboardApi.Root;
        return token.Generated
            ? $"Organiser dashboard: {page}#token={token.Value}"
            : $"Organiser dashboard: {page} (token from {OrganiserToken.EnvironmentVariable})";
    }

    /// <summary>A wildcard address ("0.0.0.0", "[::]") is where the server listens, not a host a browser can open.</summary>
    private static Uri Browsable(Uri listening)
    {
        var wildcard = listening.Host is "0.0.0.0" or "[::]" or "::" or "+" or "*";
        return wildcard ? new UriBuilder(listening) { Host = "localhost" }.Uri : listening;
    }
}
