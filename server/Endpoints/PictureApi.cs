using System.Globalization;
using Keepsake.Server.Rewards;
using Keepsake.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Keepsake.Server.Endpoints;

/// <summary>The reward pictures, served from the store so that every instance can answer for every other.</summary>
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

    private static async Task<Results<ContentHttpResult, FileContentHttpResult>> PictureAsync(string eventName, int index, IRewardStore store, CancellationToken ct)
    {
        if (index < 0 || index > RewardInfo.MaxIndex)
        {
            return Answers.NotFound("no such picture");
        }
        var png = await store.GetPictureAsync(eventName, index, ct);
        return png is null ? Answers.NotFound("no such picture") : TypedResults.Bytes(png, "image/png");
    }
}
