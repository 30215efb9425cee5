using System.Reflection;

namespace Keepsake.Server.Hosting;

/// <summary>The files of the server's own pages (stand screen, verify page), embedded in the assembly so nothing is served from disk.</summary>
internal static class EmbeddedPageFile
{
    public static byte[] Read(string resourceName)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(resourceName)
            ?? throw new InvalidOperationException($"{resourceName} is missing from the server assembly.");
        using MemoryStream bytes = new();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }
}
