using System.Globalization;
using Keepsake.Server.Rewards;
using Keepsake.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;

namespace Keepsake.Server.Endpoints;

/// <summary>
/// The reward pictures, served from storage through a memory cache so that every instance can answer
/// for every other. Each answer carries its entity tag and how long a proxy or CDN in front may keep it;
/// a request that names the tag it holds is answered 304 without the bytes.
/// </summary>
internal static class PictureApi
{
    public static IEndpointRouteBuilder MapPictures(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/pictures/{eventName}/{index:int}.png", PictureAsync);
        return routes;
    }

    /// <summary>The absolute address of a picture under the base address (the public one or the request's scheme and host).</summary>
    public static string Address(string baseAddress, string eventName, int index) =>
        string.Create(CultureInfo.InvariantCulture, $"{baseAddress}/pictures/{Uri.EscapeDataString(eventName)}/{index}.png");

    /// <summary>Scheme and host of the request, refused when the Host header holds anything but a host name, address and port.</summary>
    public static bool TryBaseAddress(HttpRequest request, out string baseAddress)
    {
        var host = request.Host.Value ?? "";
        var plain = host.Length > 0 && host.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or ':' or '[' or ']');
        baseAddress = plain ? $"{request.Scheme}://{host}" : "";
        return plain;
    }

    private static async Task<Results<ContentHttpResult, FileContentHttpResult, StatusCodeHttpResult>> PictureAsync(
        string eventName, int index, HttpContext context, PictureCache pictures, CancellationToken ct)
    {
        if (index < 0 || index > RewardInfo.MaxIndex)
        {
            return Answers.NotFound("no such picture");
        }
        var picture = await pictures.GetAsync(eventName, index, ct);
        if (picture is null)
        {
            return Answers.NotFound("no such picture");
        }
        var headers = context.Response.Headers;
        headers.ETag = picture.EntityTag;
        // A replaced picture may be served from a proxy for as long as from this server's memory;
        // without a cache lifetime every use asks again, and the tag spares the bytes.
        var seconds = (long)pictures.Lifetime.TotalSeconds;
        headers.CacheControl = seconds > 0 ? $"public, max-age={seconds.ToString(CultureInfo.InvariantCulture)}" : "public, no-cache";
        if (Holds(context.Request, picture.EntityTag))
        {
            return TypedResults.StatusCode(StatusCodes.Status304NotModified);
        }
        return TypedResults.Bytes(picture.Png, "image/png");
    }

    /// <summary>True when the request's If-None-Match names the tag (or any tag, "*").</summary>
    private static bool Holds(HttpRequest request, string entityTag)
    {
        if (request.Headers.IfNoneMatch.Count == 0
            || !EntityTagHeaderValue.TryParseList(request.Headers.IfNoneMatch, out var held))
        {
            return false;
        }
        EntityTagHeaderValue current = new(entityTag);
        // Weak comparison, as RFC 9110 asks for If-None-Match: a proxy may have weakened the tag.
        return held.Any(tag => tag.Equals(EntityTagHeaderValue.Any) || tag.Compare(current, useStrongComparison: false));
    }
}
