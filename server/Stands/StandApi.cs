/*
 * Serves the stand page, the screen data its script polls, and the dashboard's list of stands. A
 * screen request enters either with a link token or as the organiser; both ways meet in
 * ScreenAsync, which loads the stand and has StandScreen build the JSON. MapStands only wires the
 * routes, while the stores, settings and clock reach each handler as parameters, so they must be
 * registered as services.
 */
using Keepsake.Server.Dashboard;
using Keepsake.Server.Endpoints;
using Keepsake.Server.Hosting;
using Keepsake.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Keepsake.Server.Stands;

/// <summary>
/// The stand screens. /stand/ is the printable link's page: its token rides in the address's fragment
/// (never sent to a server, kept out of logs and referrers) and the script sends it as the
/// X-Stand-Token header, which opens that one stand and nothing else. The organiser's dashboard opens
/// the same page under /organiser/stand/ for any stand of an event, with its session cookie.
/// </summary>
internal static class StandApi
{
    /// <summary>
    /// stand.js spells this name out itself, so changing it here alone would turn every printed
    /// link's request into a 403.
    /// </summary>
    public const string TokenHeader = "X-Stand-Token";

    // The dashboard's policy, but the QR and the picture arrive as data: addresses inside the screen's JSON.
    private const string ContentPolicy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; connect-src 'self'; " +
        "form-action 'none'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>
    /// Loaded once when the class is initialised; each request then gets the same bytes from
    /// memory.
    /// </summary>
    private static readonly byte[] Page = EmbeddedPageFile.Read("Keepsake.Server.Stands.Assets.stand.html");
    private static readonly byte[] Script = EmbeddedPageFile.Read("Keepsake.Server.Stands.Assets.stand.js");
    private static readonly byte[] Style = EmbeddedPageFile.Read("Keepsake.Server.Stands.Assets.stand.css");

    public static IEndpointRouteBuilder MapStands(this IEndpointRouteBuilder routes, bool organiser)
    {
        var group = routes.MapGroup("/stand");
        group.AddEndpointFilter(async (context, next) =>
        {
            SecurityHeaders.Apply(context.HttpContext.Response);
            // Assigned after Apply, so this policy replaces any value Apply gave the same header.
            context.HttpContext.Response.Headers.ContentSecurityPolicy = ContentPolicy;
            return await next(context);
        });
        group.MapGet("/", () => TypedResults.Bytes(Page, "text/html; charset=utf-8"));
        group.MapGet("/stand.js", () => TypedResults.Bytes(Script, "text/javascript; charset=utf-8"));
        group.MapGet("/stand.css", () => TypedResults.Bytes(Style, "text/css; charset=utf-8"));
        group.MapGet("/screen", ByTokenAsync);
        if (organiser)
        {
            var organiserGroup = routes.MapGroup("/organiser");
            organiserGroup.AddEndpointFilter(async (context, next) =>
            {
                SecurityHeaders.Apply(context.HttpContext.Response);
                return await next(context);
            });
            // The page needs no session because it is static; the check comes when its script asks
            // for the stand's screen.
            organiserGroup.MapGet("/stand/", () => TypedResults.Bytes(Page, "text/html; charset=utf-8"));
            organiserGroup.MapGet("/stands", ListAsync);
            organiserGroup.MapGet("/stands/{id}/screen", ByOrganiserAsync);
        }
        return routes;
    }

    private static async Task<ContentHttpResult> ByTokenAsync(HttpRequest request, StandStore stands, IRewardStore store, TimeProvider clock, CancellationToken ct)
    {
        string? token = request.Headers[TokenHeader];
        var standId = token is null ? null : await stands.FindLinkAsync(token, ct);
        if (standId is null)
        {
            // A missing header ends here too. The script takes 403 as final and stops polling,
            // whereas it retries after a network failure.
            return TypedResults.Text("this stand link is unknown or was revoked", Answers.PlainText, statusCode: StatusCodes.Status403Forbidden);
        }
        // The id comes from the token's own row, never from the request, which is what ties a link
        // to its one stand.
        return await ScreenAsync(standId, request, stands, store, clock, ct);
    }

    private static async Task<ContentHttpResult> ByOrganiserAsync(string id, HttpRequest request, DashboardSettings settings, StandStore stands,
        IRewardStore store, TimeProvider clock, CancellationToken ct) =>
        DashboardApi.IsOrganiser(request, settings.Token) ? await ScreenAsync(id, request, stands, store, clock, ct) : DashboardApi.Unauthorized();

    private static async Task<ContentHttpResult> ScreenAsync(string standId, HttpRequest request, StandStore stands, IRewardStore store,
        TimeProvider clock, CancellationToken ct)
    {
        // Read from the database on each poll, so a changed step shows at the next one.
        var stand = await stands.FindAsync(standId, ct);
        // The script asks for the picture only on its first load, which keeps later polls small.
        // With a 30 s step, a poll 10 s in gets remainingMs 20000, and the next follows after
        // 20150 ms.
        var json = stand is null ? null : await StandScreen.JsonAsync(stand.Stand, store, clock, request.Query["picture"] == "1", ct);
        // Null means either no such stand or a stand whose reward is no longer listed.
        return json is null ? Answers.NotFound("no such stand") : Answers.JsonText(json);
    }

    /// <summary>The event's stands with their figures, for the dashboard.</summary>
    private static async Task<ContentHttpResult> ListAsync(HttpRequest request, DashboardSettings settings, StandStore stands, IRewardStore store, CancellationToken ct)
    {
        if (!DashboardApi.IsOrganiser(request, settings.Token))
        {
            return DashboardApi.Unauthorized();
        }
        var eventName = DashboardApi.EventOf(request, settings);
        var rewards = await store.ListRewardsAsync(eventName, ct);
        // Picks fields one by one because the Stand record also holds the secret, which must not
        // reach the browser. A stand without its reward stays listed with an empty title. The
        // casts to int lose nothing, as the store keeps both times in whole seconds.
        var list = (await stands.ListAsync(eventName, ct)).Select(s => new
        {
            id = s.Stand.Id,
            index = s.Stand.RewardIndex,
            title = rewards.FirstOrDefault(r => r.Index == s.Stand.RewardIndex)?.Title ?? "",
            stepSeconds = (int)s.Stand.Step.TotalSeconds,
            graceSeconds = (int)s.Stand.Grace.TotalSeconds,
            accepted = s.Accepted,
            stale = s.Stale,
        });
        return Answers.JsonText(System.Text.Json.JsonSerializer.Serialize(list));
    }
}
