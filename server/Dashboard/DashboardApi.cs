using Keepsake.Server.Endpoints;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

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

    /// <summary>True for a request that carries the token as "Authorization: Bearer ..." or the session cookie.</summary>
    public static bool IsOrganiser(HttpRequest request, OrganiserToken token)
    {
        string? authorization = request.Headers.Authorization;
        if (authorization is not null && authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            return token.Matches(authorization["Bearer ".Length..].Trim());
        }
        return token.MatchesSession(request.Cookies[CookieName]);
    }

    /// <summary>The event a request asks about: its "event" query value, else the server's default event.</summary>
    public static string EventOf(HttpRequest request, DashboardSettings settings) =>
        request.Query["event"].ToString() is { Length: > 0 } named ? named : settings.DefaultEvent;

    public static ContentHttpResult Unauthorized() =>
        TypedResults.Text("the organiser token is missing or wrong", Answers.PlainText, statusCode: StatusCodes.Status401Unauthorized);

    /// <summary>Without the token, the locked page with its 401: it asks for the token and shows nothing of the event.</summary>
    private static Utf8ContentHttpResult Page(HttpRequest request, DashboardSettings settings)
    {
        var organiser = IsOrganiser(request, settings.Token);
        var page = organiser ? DashboardAssets.Page : DashboardAssets.Locked;
        return TypedResults.Text(page.Bytes, page.ContentType, organiser ? StatusCodes.Status200OK : StatusCodes.Status401Unauthorized);
    }

    /// <summary>
    /// Trades the token typed or brought by the printed link for an HttpOnly session cookie, so that the
    /// token is sent once and never sits in an address the browser keeps or forwards.
    /// </summary>
    private static async Task<Results<ContentHttpResult, RedirectHttpResult>> SignInAsync(HttpRequest request, DashboardSettings settings)
    {
        if (!request.HasFormContentType)
        {
            return Answers.BadRequest("a form with the token is expected");
        }
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        var eventName = form["event"].ToString();
        var back = eventName.Length > 0 ? $"{Root}?event={Uri.EscapeDataString(eventName)}" : Root;
        if (!settings.Token.Matches(form["token"].ToString()))
        {
            return TypedResults.Redirect(eventName.Length > 0 ? $"{back}&refused=1" : $"{Root}?refused=1");
        }
        request.HttpContext.Response.Cookies.Append(CookieName, settings.Token.SessionValue, new CookieOptions
        {
            HttpOnly = true,
            Secure = request.IsHttps,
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
