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
        // Not "no-referrer": with it the browser sends "Origin: null" even for the page's own sign-in form,
        // and the sign-in tells its own page from another site's by that header. Nothing leaves for other sites.
        response.Headers["Referrer-Policy"] = "same-origin";
        response.Headers.ContentSecurityPolicy = ContentPolicy;
    }
}
