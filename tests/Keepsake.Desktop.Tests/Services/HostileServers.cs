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
        Elsewhere = new HostileServer(new Dictionary<string, HostileServer.Answer>
        {
            ["/status"] = HostileServer.Text("9"),
            ["/pic.png"] = HostileServer.Bytes(SmallPicture),
            ["/hop-back"] = HostileServer.Redirect("/pic.png"),
        });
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
            // The same port as the server asked, under another name of the loopback: another host all the same.
            ["/away-name"] = (connection, token) => HostileServer.Redirect($"http://localhost:{Hostile!.Port}/status?via=another-name")(connection, token),
            ["/away-scheme"] = HostileServer.Redirect($"https://127.0.0.1:{Elsewhere.Port}/status"),
            ["/away-ftp"] = HostileServer.Redirect($"ftp://127.0.0.1:{Elsewhere.Port}/pic.png"),
            ["/picture-elsewhere"] = HostileServer.Redirect(elsewhere + "/hop-back"),
            ["/picture-hop1"] = HostileServer.Redirect(elsewhere + "/pic.png"),
            ["/picture-hop2"] = HostileServer.Redirect("/picture-hop1"),
            ["/picture-hop3"] = HostileServer.Redirect("/picture-hop2"),
            ["/picture-hop4"] = HostileServer.Redirect("/picture-hop3"),
            ["/bad-request"] = HostileServer.Text("no such account", 400),
            ["/stalled-1500k"] = HostileServer.Stalled(1500 * 1024),
            ["/hop1"] = HostileServer.Redirect("/status"),
            ["/hop2"] = HostileServer.Redirect("/hop1"),
            ["/hop3"] = HostileServer.Redirect("/hop2"),
            ["/hop4"] = HostileServer.Redirect("/hop3"),
        });
    }

    /// <summary>A valid 16 x 16 PNG.</summary>
    public static readonly byte[] SmallPicture = PngFixtures.Encode(16, 16, PngFixtures.Located(16, 16));

    public HostileServer Hostile { get; }
    public HostileServer Elsewhere { get; }

    /// <summary>A sync answer listing n reward objects, each index of a 7-reward event many times over.</summary>
    public static string SyncBody(int n)
    {
        var body = new StringBuilder("[");
        for (var i = 0; i < n; i++)
        {
            body.Append(i == 0 ? "" : ",").Append($"{{\"index\":{i % 7},\"title\":\"Reward {i % 7}\",\"description\":\"Won at stand {i % 7}\"}}");
        }

        return body.Append(']').ToString();
    }

    public void Dispose()
    {
        Hostile.Dispose();
        Elsewhere.Dispose();
    }
}
