using System.Diagnostics;
using SkiaSharp;

namespace Keepsake.Bench.SignIn.Orchestration;

/// <summary>
/// The baseline: the same three steps with a plain HttpClient — the count, the links, then every picture
/// fetched at once and each decoded by SkiaSharp on a worker as soon as its bytes are in, across cores.
/// Work a sign-in cannot do without, done as directly as .NET allows.
/// </summary>
internal sealed class ParallelFetch(string baseUrl) : IDisposable
{
    private readonly HttpClient _http = new();

    public string BaseUrl { get; } = baseUrl;

    public async Task<double> RunAsync(string account)
    {
        var clock = Stopwatch.StartNew();
        var query = "?nearid='" + Uri.EscapeDataString(account);
        var count = int.Parse((await _http.GetStringAsync(BaseUrl + "/status" + query)).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var links = await _http.GetStringAsync(BaseUrl + "/rewards" + query);
        var addresses = links.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(a => a.Trim('[', ']', '"')).Where(a => a.Length > 0).Take(count).ToList();
        if (addresses.Count < count)
        {
            throw new InvalidDataException("the links answer is short: " + links);
        }

        await Task.WhenAll(addresses.Select(async address =>
        {
            var bytes = await _http.GetByteArrayAsync(address);
            await Task.Run(() =>
            {
                using var bitmap = SKBitmap.Decode(bytes) ?? throw new InvalidDataException(address + " is not a picture");
            });
        }));
        return clock.Elapsed.TotalMilliseconds;
    }

    public void Dispose() => _http.Dispose();
}
