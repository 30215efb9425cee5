/*
 * Keeps the embedded files in memory: the first use copies each resource under the prefix into a
 * dictionary by file name, with a content type chosen by extension. Requests then only read that
 * dictionary. The HTML pages are reached through their own properties, because the lookup by name
 * answers null for them; so an asset address cannot show the dashboard page without the session
 * check.
 */
using System.Reflection;

namespace Keepsake.Server.Dashboard;

/// <summary>The dashboard's page, style and script, embedded in the server assembly so nothing is served from disk.</summary>
internal static class DashboardAssets
{
    private const string Prefix = "Keepsake.Server.Dashboard.Assets.";

    private static readonly Dictionary<string, Asset> Assets = Load();

    public static Asset Page => Assets["index.html"];

    public static Asset Locked => Assets["locked.html"];

    /// <summary>The style or script of that name; null for any other name.</summary>
    public static Asset? Find(string name) =>
        Assets.TryGetValue(name, out var asset) && !name.EndsWith(".html", StringComparison.Ordinal) ? asset : null;

    private static Dictionary<string, Asset> Load()
    {
        var assembly = typeof(DashboardAssets).Assembly;
        Dictionary<string, Asset> assets = new(StringComparer.Ordinal);
        foreach (var resource in assembly.GetManifestResourceNames().Where(name => name.StartsWith(Prefix, StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using MemoryStream bytes = new();
            stream.CopyTo(bytes);
            // "Keepsake.Server.Dashboard.Assets.dashboard.js" becomes "dashboard.js", the name a
            // request asks for, in exactly this case.
            var name = resource[Prefix.Length..];
            assets[name] = new Asset(bytes.ToArray(), ContentType(name));
        }
        return assets;
    }

    private static string ContentType(string name) => Path.GetExtension(name) switch
    {
        ".html" => "text/html; charset=utf-8",
        ".css" => "text/css; charset=utf-8",
        ".js" => "text/javascript; charset=utf-8",
        ".svg" => "image/svg+xml",
        _ => "application/octet-stream",
    };

    /// <summary>
    /// The array is shared by all requests, so it must not be changed after loading.
    /// </summary>
    internal sealed record Asset(byte[] Bytes, string ContentType);
}
