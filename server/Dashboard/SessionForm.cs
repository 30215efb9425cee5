using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Net.Http.Headers;

namespace Keepsake.Server.Dashboard;

/// <summary>
/// Reads the sign-in form of the locked page, and nothing bigger or stranger: a URL-encoded form of a few
/// short fields, sent by this dashboard's own page. Anything else is refused with a short reason.
/// </summary>
internal static class SessionForm
{
    /// <summary>The token (at most 256 characters), an event name and a little room for a browser's encoding.</summary>
    public const int MaxBodyBytes = 4 * 1024;

    private static readonly FormOptions Limits = new()
    {
        ValueCountLimit = 8,
        KeyLengthLimit = 32,
        ValueLengthLimit = 2 * 1024,
        BufferBody = false,
    };

    /// <summary>The form, or the reason (and status) it is refused.</summary>
    public static async Task<(IFormCollection? Form, int Status, string Reason)> ReadAsync(HttpRequest request)
    {
        if (!SameOrigin(request))
        {
            return (null, StatusCodes.Status403Forbidden, "the sign-in must come from this dashboard's own page");
        }
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            return (null, StatusCodes.Status400BadRequest, "a form with the token is expected");
        }
        if (request.ContentLength > MaxBodyBytes)
        {
            return (null, StatusCodes.Status413PayloadTooLarge, "the form is too large");
        }
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            size.MaxRequestBodySize = MaxBodyBytes;
        }
        try
        {
            return (await request.ReadFormAsync(Limits, request.HttpContext.RequestAborted), StatusCodes.Status200OK, "");
        }
        catch (BadHttpRequestException bad)
        {
            return (null, bad.StatusCode == StatusCodes.Status413PayloadTooLarge ? bad.StatusCode : StatusCodes.Status400BadRequest,
                bad.StatusCode == StatusCodes.Status413PayloadTooLarge ? "the form is too large" : "the form cannot be read");
        }
        catch (Exception unreadable) when (unreadable is InvalidDataException or FormatException or IOException && !request.HttpContext.RequestAborted.IsCancellationRequested)
        {
            return (null, StatusCodes.Status400BadRequest, "the form cannot be read");
        }
    }

    /// <summary>
    /// A browser names the page a form was sent from in Origin (or at least Sec-Fetch-Site): another site's
    /// page must not sign this browser in with a token of its choosing. The origin's host and port are
    /// compared with the Host the request names, or with the public address: behind a TLS balancer the page
    /// is https while the request that reaches this server may be plain http. A request without either
    /// header is no browser's cross-site form, so a script with the token may still sign in.
    /// </summary>
    private static bool SameOrigin(HttpRequest request)
    {
        var origin = request.Headers.Origin.ToString();
        if (origin.Length > 0)
        {
            if (!Uri.TryCreate(origin, UriKind.Absolute, out var from) || from.Scheme is not ("http" or "https"))
            {
                return false;
            }
            var publicUrl = request.HttpContext.RequestServices.GetService<Endpoints.PublicAddress>()?.BaseUrl;
            return SameAuthority(from, request.Host.Value)
                || (publicUrl is not null && Uri.TryCreate(publicUrl, UriKind.Absolute, out var own) && SameAuthority(from, own.Authority));
        }
        var site = request.Headers["Sec-Fetch-Site"].ToString();
        return site.Length == 0 || site is "same-origin" or "none";
    }

    // "rewards.example" and "rewards.example:443" are one authority for an https origin; the default port
    // is left out of an Origin header but may be written in Host.
    private static bool SameAuthority(Uri origin, string? host) =>
        host is { Length: > 0 }
        && (origin.Authority.Equals(host, StringComparison.OrdinalIgnoreCase)
            || $"{origin.Host}:{origin.Port}".Equals(host, StringComparison.OrdinalIgnoreCase)
            || (origin.IsDefaultPort && origin.Host.Equals(host, StringComparison.OrdinalIgnoreCase)));
}
