namespace Keepsake.Server.Endpoints;

/// <summary>
/// The base of the picture links when the server is reached through an address of its own choosing
/// (a load balancer's): every instance then hands out the same links whatever host a request named.
/// </summary>
public sealed class PublicAddress
{
    private PublicAddress(string? baseUrl) => BaseUrl = baseUrl;

    /// <summary>Links name the scheme and host of each request.</summary>
    public static PublicAddress FromRequests { get; } = new(null);

    /// <summary>"https://rewards.example" or "https://example.org/keepsake": no trailing slash; null when the request decides.</summary>
    public string? BaseUrl { get; }

    /// <summary>The setting as typed: null for none; refused unless it can form links (see <see cref="From"/>).</summary>
    public static Uri? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var url))
        {
            throw new ArgumentException($"The public address must be an absolute http or https address: {text}", nameof(text));
        }
        _ = From(url);
        return url;
    }

    /// <summary>The setting as given, refused unless it is an absolute http or https address without user, query or fragment.</summary>
    public static PublicAddress From(Uri? url)
    {
        if (url is null)
        {
            return FromRequests;
        }
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"The public address must be an absolute http or https address: {url}", nameof(url));
        }
        if (url.UserInfo.Length > 0 || url.Query.Length > 0 || url.Fragment.Length > 0)
        {
            throw new ArgumentException($"The public address takes no user, query or fragment: {url}", nameof(url));
        }
        return new PublicAddress(url.GetLeftPart(UriPartial.Path).TrimEnd('/'));
    }
}
