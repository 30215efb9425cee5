using System.Text;

namespace Keepsake.Desktop.Tests.Services;

/// <summary>
/// The hostile server with its table of answers, and a second, honest one on another port that a
/// redirect may point to; shared by the tests of a class.
/// </summary>
public sealed class HostileServers : IDisposable
{
    public const int SyncListed = 5000;

    /// <summary>A valid 4096 x 4096 PNG of a few dozen kilobytes: small on the wire, 64 MB decoded whole.</summary>
    public static readonly byte[] LargePicture = PngFixtures.Encode(4096, 4096, PngFixtures.Located(4096, 4096));

    public HostileServers()
    {
        Elsewhere = new HostileServer(new Dictionary<string, HostileServer.Answer> { ["/status"] = HostileServer.Text("9") });
        var elsewhere = Elsewhere.BaseUrl;
        Hostile = new HostileServer(new Dictionary<string, HostileServer.Answer>
        {
            ["/status"] = HostileServer.Text("7"),
            ["/drip"] = HostileServer.Drip(1000, TimeSpan.FromMilliseconds(200)),
            ["/drip-short"] = HostileServer.Drip(8, TimeSpan.FromMilliseconds(150)),
            ["/silent"] = HostileServer.Silent(),
            ["/endless"] = HostileServer.Endless(),
            ["/large.png"] = HostileServer.Bytes(LargePicture, headers: "Content-Type: image/png\r\n"),
            ["/sync-5000"] = HostileServer.Text(SyncBody(SyncListed)),
            ["/sync-1000"] = HostileServer.Text(SyncBody(1000)),
            ["/sync-over-1mb"] = HostileServer.Text(SyncBody(20_000)),
            ["/away-port"] = HostileServer.Redirect(elsewhere + "/status"),
            ["/away-host"] = HostileServer.Redirect($"http://localhost:{Elsewhere.Port}/status"),
            ["/hop1"] = HostileServer.Redirect("/status"),
            ["/hop2"] = HostileServer.Redirect("/hop1"),
            ["/hop3"] = HostileServer.Redirect("/hop2"),
            ["/hop4"] = HostileServer.Redirect("/hop3"),
        });
    }

    public HostileServer Hostile { get; }
    public HostileServer Elsewhere { get; }

    /// <summary>A sync answer listing n reward objects, each index of a 7-reward event many times over.</summary>
    public static string SyncBody(int n)
    {
        var body = new StringBuilder("[");
        for (var i = 0; i < n; i++)
            body.Append(i == 0 ? "" : ",").Append($"{{\"index\":{i % 7},\"title\":\"Reward {i % 7}\",\"description\":\"Won at stand {i % 7}\"}}");
        return body.Append(']').ToString();
    }

    public void Dispose()
    {
        Hostile.Dispose();
        Elsewhere.Dispose();
    }
}
