using System.Text;

namespace Keepsake.Server.Tests.Support;

/// <summary>Builds request addresses exactly as the app does: UTF-8 bytes, unreserved characters kept, the rest as upper-case %XX, quotes left bare.</summary>
internal static class AppAddress
{
    public static string Encode(string value)
    {
        StringBuilder encoded = new();
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            var c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~')
            {
                encoded.Append(c);
            }
            else
            {
                encoded.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return encoded.ToString();
    }

    public static string Count(string baseUrl, string account) => $"{baseUrl}/status?nearid='{Encode(account)}";

    public static string Links(string baseUrl, string account) => $"{baseUrl}/rewards?nearid='{Encode(account)}";

    public static string Checkin(string baseUrl, string account, string code) =>
        $"{baseUrl}/checkin?nearid='{Encode(account)}'&qr='{Encode(code)}'";

    public static string Sync(string baseUrl, string account) =>
        $"{baseUrl}/rewards?nearid={Encode(account)}?nearid='{Encode(account)}";

    /// <summary>The app's reading of a links body: brackets and quotes removed by position, split at commas.</summary>
    public static IReadOnlyList<string> CutLinks(string body, int count)
    {
        if (body.Length == 0 || body == "[]")
        {
            return [];
        }
        var pieces = body[1..^1].Split(',');
        return pieces.Length < count ? [] : pieces.Take(count).Select(piece => piece[1..^1]).ToList();
    }
}
