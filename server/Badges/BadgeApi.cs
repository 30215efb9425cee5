/*
 * Maps the badge routes and answers them. The GET routes outside the verify group publish what an
 * outside verifier needs, while the group serves the page with its assets and takes the upload.
 * Handlers read the request, work out the base address and shape the answer; signing is left to
 * BadgeIssuer, revocations to BadgeStore and judging to BadgeVerifier. The page files are held in
 * static arrays and shared by all requests.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Keepsake.Server.Dashboard;
using Keepsake.Server.Endpoints;
using Keepsake.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Keepsake.Server.Badges;

/// <summary>
/// The public side of the badges: the key they are signed with (a JWKS at /.well-known/jwks.json), each
/// event's issuer profile and signed revocation list, and the verify page, which takes a pasted badge
/// or a baked PNG.
/// </summary>
internal static class BadgeApi
{
    public const string JwksPath = "/.well-known/jwks.json";

    /// <summary>A share card is a few megabytes at most; a larger upload is refused unread.</summary>
    public const int MaxUploadBytes = 8 << 20;

    private static readonly byte[] Page = EmbeddedPageFile.Read("Keepsake.Server.Badges.Assets.verify.html");
    private static readonly byte[] Script = EmbeddedPageFile.Read("Keepsake.Server.Badges.Assets.verify.js");
    private static readonly byte[] Style = EmbeddedPageFile.Read("Keepsake.Server.Badges.Assets.verify.css");

    public static IEndpointRouteBuilder MapBadges(this IEndpointRouteBuilder routes)
    {
        // Copies just the named public members of the key into the answer. The anonymous object
        // keeps the lower-case names a JWK needs, and parsing its text turns it into a node the
        // array can hold.
        routes.MapGet(JwksPath, (BadgeKey key) => Answers.JsonText(new JsonObject
        {
            ["keys"] = new JsonArray(JsonNode.Parse(JsonSerializer.Serialize(new
            {
                kty = key.PublicJwk.Kty, crv = key.PublicJwk.Crv, x = key.PublicJwk.X, y = key.PublicJwk.Y,
                kid = key.PublicJwk.KeyId, use = key.PublicJwk.Use, alg = key.PublicJwk.Alg,
            }))),
        }.ToJsonString()));
        routes.MapGet("/badges/issuers/{eventName}", IssuerAsync);
        routes.MapGet("/badges/status/{eventName}", StatusAsync);
        var verify = routes.MapGroup("/verify");
        // Covers the page, its assets and the upload alike. The headers are set before the
        // endpoint runs, since they can't be changed once the response has started.
        verify.AddEndpointFilter(async (context, next) =>
        {
            SecurityHeaders.Apply(context.HttpContext.Response);
            return await next(context);
        });
        verify.MapGet("/", () => TypedResults.Bytes(Page, "text/html; charset=utf-8"));
        verify.MapGet("/verify.js", () => TypedResults.Bytes(Script, "text/javascript; charset=utf-8"));
        verify.MapGet("/verify.css", () => TypedResults.Bytes(Style, "text/css; charset=utf-8"));
        verify.MapPost("/", VerifyAsync);
        return routes;
    }

    /// <summary>The base the badges name their issuer, pictures and lists under: the public address, else the request's.</summary>
    public static string? BaseOf(HttpRequest request, PublicAddress publicAddress) =>
        publicAddress.BaseUrl ?? (PictureApi.TryBaseAddress(request, out var own) ? own : null);

    private static async Task<ContentHttpResult> IssuerAsync(string eventName, HttpRequest request, PublicAddress publicAddress,
        Storage.IRewardStore store, CancellationToken ct)
    {
        // An unusable Host and an unknown event get the same 404. The address is tested first, so
        // the store isn't asked when no id could be built.
        if (BaseOf(request, publicAddress) is not { } baseUrl || !await store.EventExistsAsync(eventName, ct))
        {
            return Answers.NotFound("no such issuer");
        }
        return Answers.JsonText(new JsonObject
        {
            ["@context"] = new JsonArray(CredentialDocument.VcContext, CredentialDocument.ObContext),
            ["id"] = CredentialDocument.IssuerId(baseUrl, eventName),
            ["type"] = new JsonArray("Profile"),
            ["name"] = eventName,
        }.ToJsonString());
    }

    /// <summary>
    /// The event isn't looked up: a name without revocations, known or not, gets a signed list made
    /// from no grant ids.
    /// </summary>
    private static async Task<ContentHttpResult> StatusAsync(string eventName, HttpRequest request, PublicAddress publicAddress,
        BadgeIssuer issuer, BadgeStore badges, TimeProvider clock, CancellationToken ct)
    {
        if (BaseOf(request, publicAddress) is not { } baseUrl)
        {
            return Answers.BadRequest("the Host header cannot form an address");
        }
        // Caches may keep the list but must ask again before using it, so a new revocation isn't
        // hidden by an old copy.
        request.HttpContext.Response.Headers.CacheControl = "no-cache";
        var list = StatusList.Credential(baseUrl, eventName, await badges.RevokedAsync(eventName, ct), clock.GetUtcNow());
        // Signed with the same key and token type as the badges, so one published key checks both.
        return TypedResults.Text(issuer.Sign(list.ToJsonString()), "application/vc+jwt");
    }

    private static async Task<ContentHttpResult> VerifyAsync(HttpRequest request, BadgeVerifier verifier)
    {
        // An early refusal by the declared length. A chunked request declares none, the comparison
        // with null is false, and the count in the loop below decides.
        if (request.ContentLength > MaxUploadBytes)
        {
            return TypedResults.Text("the upload is too large to be a badge", Answers.PlainText, statusCode: StatusCodes.Status413PayloadTooLarge);
        }
        using MemoryStream body = new();
        var buffer = new byte[81920];
        int read;
        while ((read = await request.Body.ReadAsync(buffer, request.HttpContext.RequestAborted)) > 0)
        {
            // Tested before the write, so the body held never passes 8,388,608 bytes; exactly that
            // many are still accepted. With full reads of 81,920 bytes, 102 of them make
            // 8,355,840, and a 103rd would reach 8,437,760 and is refused.
            if (body.Length + read > MaxUploadBytes)
            {
                return TypedResults.Text("the upload is too large to be a badge", Answers.PlainText, statusCode: StatusCodes.Status413PayloadTooLarge);
            }
            body.Write(buffer, 0, read);
        }
        // A badge that fails the check is also returned as a verdict, so the page gets "invalid"
        // and "revoked" as JSON just like "valid".
        var verdict = await verifier.VerifyAsync(body.ToArray(), request.HttpContext.RequestAborted);
        // These names are the ones show in verify.js reads, so rename them together. The @ only
        // escapes the C# keyword; the JSON name is "event".
        return Answers.JsonText(JsonSerializer.Serialize(new
        {
            verdict = verdict.Verdict,
            reason = verdict.Reason,
            reward = verdict.Reward,
            @event = verdict.EventName,
            date = verdict.Date,
        }));
    }
}
