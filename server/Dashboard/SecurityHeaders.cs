using Microsoft.AspNetCore.Http;

namespace Keepsake.Server.Dashboard;

/// <summary>
/// Headers on every dashboard answer: nothing is cached or framed, and the page runs only its own
/// script and style and loads pictures only from this server, so an account id or reward title
/// that holds markup can never become code.
/// </summary>
internal static class SecurityHeaders
{
    private const string ContentPolicy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; connect-src 'self'; " +
        "form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public static void Apply(HttpResponse response)
    {
        response.Headers.CacheControl = "no-store";
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers.ContentSecurityPolicy = ContentPolicy;
    }
}
