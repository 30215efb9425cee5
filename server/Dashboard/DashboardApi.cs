using Keepsake.Server.Endpoints;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Keepsake.Server.Dashboard;

/// <summary>
/// The organiser's read-only live view under /organiser/: the page, its style and script, the token
/// exchange, the activity as JSON and its live stream. Everything but the style and script answers 401
/// without the organiser token (a bearer header) or the session cookie it is exchanged for.
/// </summary>
internal static class DashboardApi
{
    public const string Root = "/organiser/";
    public const string CookieName = "keepsake_organiser";

    public static IEndpointRouteBuilder MapDashboard(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("/organiser");
        group.AddEndpointFilter(async (context, next) =>
        {
            SecurityHeaders.Apply(context.HttpContext.Response);
            return await next(context);
        });
        group.MapGet("/", Page);
        group.MapPost("/session", SignInAsync);
        group.MapGet("/activity", ActivityAsync);
        group.MapGet("/live", LiveStream.RunAsync);
        group.MapGet("/assets/{name}", Asset);
        return routes;
    }

    /// <summary>True for a request that carries the token as "Authorization: Bearer ..." or a session cookie still in its lifetime.</summary>
    public static bool IsOrganiser(HttpRequest request, OrganiserToken token)
    {
        string? authorization = request.Headers.Authorization;
        if (authorization is not null && authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            return token.Matches(authorization["Bearer ".Length..].Trim());
        }
        // Read from the services so that every dashboard endpoint checks the lifetime with the host's clock.
        var services = request.HttpContext.RequestServices;
        var lifetime = services.GetService<DashboardSettings>()?.SessionLifetime ?? DashboardSettings.DefaultSessionLifetime;
        var now = (services.GetService<TimeProvider>() ?? TimeProvider.System).GetUtcNow();
        return token.MatchesSession(request.Cookies[CookieName], now, lifetime);
    }

    /// <summary>The event a request asks about: its "event" query value, else the server's default event.</summary>
    public static string EventOf(HttpRequest request, DashboardSettings settings) =>
        request.Query["event"].ToString() is { Length: > 0 } named ? named : settings.DefaultEvent;

    public static ContentHttpResult Unauthorized() =>
        TypedResults.Text("the organiser token is missing or wrong", Answers.PlainText, statusCode: StatusCodes.Status401Unauthorized);

    /// <summary>
    /// Without the token, the locked page with its 401: it asks for the token and shows nothing of the event.
    /// A session cookie that no longer opens the page (past its lifetime, or from a server with another
    /// token) is dropped, and the locked page is told so, so that it can say why the token is asked again.
    /// </summary>
    private static Results<Utf8ContentHttpResult, RedirectHttpResult> Page(HttpRequest request, DashboardSettings settings)
    {
        var organiser = IsOrganiser(request, settings.Token);
        // Once only: a cookie the browser keeps anyway (of another path) must not send it round in circles.
        if (!organiser && request.Cookies.ContainsKey(CookieName) && !request.Query.ContainsKey("ended"))
        {
            request.HttpContext.Response.Cookies.Delete(CookieName, new CookieOptions { Path = "/organiser" });
            var eventName = request.Query["event"].ToString();
            return TypedResults.Redirect(eventName.Length > 0 ? $"{Root}?event={Uri.EscapeDataString(eventName)}&ended=1" : $"{Root}?ended=1");
        }
        var page = organiser ? DashboardAssets.Page : DashboardAssets.Locked;
        return TypedResults.Text(page.Bytes, page.ContentType, organiser ? StatusCodes.Status200OK : StatusCodes.Status401Unauthorized);
    }

    /// <summary>
    /// Trades the token typed or brought by the printed link for an HttpOnly session cookie, so that the
    /// token is sent once and never sits in an address the browser keeps or forwards.
    /// </summary>
    private static async Task<Results<ContentHttpResult, RedirectHttpResult>> SignInAsync(HttpRequest request, DashboardSettings settings, TimeProvider clock)
    {
        (var form, var status, var reason) = await SessionForm.ReadAsync(request);
        if (form is null)
        {
            return TypedResults.Text(reason, Answers.PlainText, statusCode: status);
        }
        var eventName = form["event"].ToString();
        var back = eventName.Length > 0 ? $"{Root}?event={Uri.EscapeDataString(eventName)}" : Root;
        if (!settings.Token.Matches(form["token"].ToString()))
        {
            return TypedResults.Redirect(eventName.Length > 0 ? $"{back}&refused=1" : $"{Root}?refused=1");
        }
        request.HttpContext.Response.Cookies.Append(CookieName, settings.Token.SessionValue(clock.GetUtcNow()), new CookieOptions
        {
            HttpOnly = true,
            // Behind a TLS balancer the request is https through the forwarded headers of a trusted proxy.
            Secure = request.IsHttps,
            MaxAge = settings.SessionLifetime,
            SameSite = SameSiteMode.Strict,
            Path = "/organiser",
        });
        return TypedResults.Redirect(back);
    }

    private static async Task<ContentHttpResult> ActivityAsync(HttpRequest request, DashboardSettings settings, ActivityReader reader)
    {
        if (!IsOrganiser(request, settings.Token))
        {
            return Unauthorized();
        }
        // Pollers asking within the same second share one read of storage.
        var json = await reader.ReadJsonAsync(EventOf(request, settings), TimeSpan.FromSeconds(1), request.HttpContext.RequestAborted);
        return json is null ? Answers.NotFound("no such event") : Answers.JsonText(json);
    }

    private static Results<ContentHttpResult, FileContentHttpResult> Asset(string name)
    {
        var asset = DashboardAssets.Find(name);
        return asset is null ? Answers.NotFound("no such file") : TypedResults.Bytes(asset.Bytes, asset.ContentType);
    }
}
