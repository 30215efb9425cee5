using System.Diagnostics;
using Keepsake.App.Platform;
using Keepsake.App.Server;
using Keepsake.Desktop.Services;

namespace Keepsake.Desktop.Tests.Services;

/// <summary>
/// The web client against a hostile or broken server: every answer ends within its (small) deadline or
/// cap, holds bounded memory, and fails in the shape the app tells apart: no answer (time-out) versus
/// the server's own word.
/// </summary>
public sealed class HostileServerTests(HostileServers servers) : IClassFixture<HostileServers>
{
    private static readonly WebClientOptions Small = new()
    {
        AnswerDeadline = TimeSpan.FromSeconds(1),
        PictureDeadline = TimeSpan.FromSeconds(2),
    };

    private string Url(string path) => servers.Hostile.BaseUrl + path;

    /// <summary>Polls as the frame loop does, for at most the given time.</summary>
    private static IWebRequest Finished(IWebRequest request, TimeSpan within)
    {
        var limit = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            Assert.True(limit.Elapsed < within, $"{request.Url} did not finish within {within}");
            Thread.Sleep(5);
        }
        return request;
    }

    private static IWebRequest Finished(IWebRequest request) => Finished(request, TimeSpan.FromSeconds(15));

    [Theory]
    [InlineData("/drip", false)]
    [InlineData("/drip", true)]
    [InlineData("/silent", false)]
    [InlineData("/silent", true)]
    [InlineData("/drip-short", false)]
    public void An_answer_that_stalls_ends_at_its_deadline_as_no_answer(string path, bool picture)
    {
        using var client = new HttpWebClient(new SkiaPictureCodec(), Small);

        var request = Finished(picture ? client.GetPicture(Url(path)) : client.Get(Url(path)));

        Assert.False(request.Answered);
        Assert.Contains("timeout", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(picture ? "within 2 s" : "within 1 s", request.Error);
        Assert.Equal("", request.Text);
        Assert.Null(request.Picture);
        Assert.Equal(0, client.BytesInFlight);
    }

    /// <summary>The two deadlines are apart: a slow body that a protocol answer may not take, a picture may.</summary>
    [Fact]
    public void A_picture_has_its_own_longer_deadline()
    {
        using var client = new HttpWebClient(new SkiaPictureCodec(), Small with { AnswerDeadline = TimeSpan.FromMilliseconds(300), PictureDeadline = TimeSpan.FromSeconds(10) });

        var answer = client.Get(Url("/drip-short"));
        var picture = client.GetPicture(Url("/drip-short"));

        Assert.False(Finished(answer).Answered);
        Assert.True(Finished(picture).Answered);
        Assert.Null(picture.Error);
        Assert.Equal("77777777", picture.Text);
    }

    [Fact]
    public void A_protocol_answer_without_end_stops_at_its_cap_as_the_servers_answer()
    {
        using var client = new HttpWebClient(new SkiaPictureCodec(), Small with { AnswerDeadline = TimeSpan.FromSeconds(10), MaxAnswerBytes = 256 * 1024 });

        var request = Finished(client.Get(Url("/endless")));

        Assert.True(request.Answered);
        Assert.Contains("larger than 262144 bytes", request.Error);
        Assert.Equal("", request.Text);
        Assert.Equal(0, client.BytesInFlight);
    }

    /// <summary>
    /// Thirty bodies at once, without end or announced and then stalled, never hold more than the
    /// pictures' budget together (a request waits for its share before it reads), each ends at its cap
    /// or its deadline, and the budget is whole again after.
    /// </summary>
    [Theory]
    [InlineData("/endless")]
    [InlineData("/stalled-1500k")]
    public void Bodies_in_parallel_share_one_byte_budget_and_give_it_back(string path)
    {
        const long budget = 4L * 1024 * 1024;
        using var client = new HttpWebClient(new SkiaPictureCodec(), Small with { MaxPictureBytes = 2L * 1024 * 1024, MaxPictureBytesInFlight = budget });

        var requests = Enumerable.Range(0, 30).Select(_ => client.GetPicture(Url(path))).ToList();
        foreach (var request in requests)
        {
            Finished(request);
        }

        Assert.All(requests, r => Assert.NotNull(r.Error));
        Assert.All(requests, r => Assert.Null(r.Picture));
        Assert.InRange(client.PeakPictureBytesInFlight, 1500 * 1024, budget);
        Assert.Equal(0, client.BytesInFlight);
    }

    /// <summary>An endless picture ends at its cap, not at its deadline, with the budget it needs taken before it reads.</summary>
    [Fact]
    public void A_picture_without_end_ends_at_its_cap()
    {
        using var client = new HttpWebClient(new SkiaPictureCodec(), Small with { PictureDeadline = TimeSpan.FromSeconds(20) });

        var request = Finished(client.GetPicture(Url("/endless")));

        Assert.True(request.Answered);
        Assert.Contains($"larger than {client.Options.MaxPictureBytes} bytes", request.Error);
        Assert.Equal(0, client.BytesInFlight);
    }

    /// <summary>
    /// Pictures from a host that stalls hold all of the pictures' budget until their deadline; a protocol
    /// answer asked meanwhile has a budget of its own and is answered at once.
    /// </summary>
    [Fact]
    public void A_protocol_answer_never_waits_behind_stalled_pictures()
    {
        using var client = new HttpWebClient(new SkiaPictureCodec(), Small with
        {
            AnswerDeadline = TimeSpan.FromSeconds(3),
            PictureDeadline = TimeSpan.FromSeconds(15),
            MaxPictureBytesInFlight = 4L * 1024 * 1024,
        });
        var pictures = Enumerable.Range(0, 8).Select(_ => client.GetPicture(Url("/stalled-1500k"))).ToList();
        var limit = Stopwatch.StartNew();
        while (client.PeakPictureBytesInFlight < 3000 * 1024)
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(10), "the stalled pictures never took the budget");
            Thread.Sleep(5);
        }

        var answer = Finished(client.Get(Url("/status")));

        Assert.Equal(("7", null), (answer.Text, answer.Error));
        Assert.All(pictures, p => Assert.False(p.IsDone, "a stalled picture ended before the answer came"));
    }

    /// <summary>
    /// Thirty valid 4096 x 4096 pictures are each decoded as the 450 x 450 square that is shown, and
    /// carry the PNG of just that square for the cache.
    /// </summary>
    [Fact]
    public void Large_pictures_are_held_only_as_the_square_they_are_shown_as()
    {
        var codec = new SkiaPictureCodec();
        using var client = new HttpWebClient(bytes => codec.DecodeCorner(bytes, SkiaPictureCodec.RewardSide));

        var requests = Enumerable.Range(0, 30).Select(_ => client.GetPicture(Url("/large.png"))).ToList();
        var pictures = requests.Select(r => Finished(r, TimeSpan.FromSeconds(60)).Picture).ToList();

        Assert.All(pictures, p => Assert.Equal((450, 450, 450 * 450 * 4), (p!.Width, p.Height, p.Pixels.Length)));
        // Neither the picture nor its request keeps the large source.
        Assert.All(pictures, p => Assert.True(p!.SourcePng!.Length < HostileServers.LargePicture.Length / 2));
        Assert.All(requests, r => Assert.Equal("", r.Text));
        var cached = codec.Decode(pictures[0]!.SourcePng!)!;
        Assert.Equal((450, 450), (cached.Width, cached.Height));
        Assert.Equal(pictures[0]!.Pixels, cached.Pixels);
        Assert.Equal(0, client.BytesInFlight);
    }

    [Theory]
    [InlineData("/sync-5000", false)]
    [InlineData("/sync-1000", true)]
    public void A_sync_answer_listing_more_than_a_thousand_rewards_is_unreadable(string path, bool readable)
    {
        using var client = new HttpWebClient(new SkiaPictureCodec(), Small);

        var request = Finished(client.Get(Url(path)));

        Assert.Null(request.Error);
        var answer = ServerAnswers.ReadSync(request.Text);
        Assert.Equal(readable, answer is not null);
        if (answer is not null)
        {
            // Duplicates stay as they came: 1000 entries of seven rewards.
            Assert.Equal(1000, answer.rewards.Count);
            Assert.Equal(143, answer.rewards.Count(r => r.index == 0));
        }
    }

    [Fact]
    public void A_sync_answer_over_the_protocol_cap_is_not_read()
    {
        using var client = new HttpWebClient(new SkiaPictureCodec(), Small);

        var request = Finished(client.Get(Url("/sync-over-1mb")));

        Assert.True(request.Answered);
        Assert.Contains("larger than 1048576 bytes", request.Error);
        Assert.Null(ServerAnswers.ReadSync(request.Text));
    }

    [Theory]
    [InlineData("/away-port")]
    [InlineData("/away-host")]
    [InlineData("/away-name")]
    [InlineData("/away-scheme")]
    [InlineData("/hop4")]
    public void A_protocol_answer_never_follows_a_redirect_to_another_server_or_past_three(string path)
    {
        using var client = new HttpWebClient(new SkiaPictureCodec(), Small);
        var asked = servers.Elsewhere.Hits("/status");

        var request = Finished(client.Get(Url(path)));

        Assert.True(request.Answered);
        Assert.StartsWith("HTTP/1.1 302 Found: ", request.Error);
        Assert.Contains("not followed", request.Error);
        Assert.Equal("", request.Text);
        Assert.Equal(asked, servers.Elsewhere.Hits("/status"));
        Assert.DoesNotContain(servers.Hostile.Heads, h => h.Contains("via=another-name", StringComparison.Ordinal));
    }

    [Fact]
    public void Up_to_three_redirects_within_the_server_are_followed()
    {
        using var client = new HttpWebClient(new SkiaPictureCodec(), Small);

        var request = Finished(client.Get(Url("/hop3")));

        Assert.Null(request.Error);
        Assert.Equal("7", request.Text);
    }

    /// <summary>A picture may live on any host: its redirects go anywhere http or https, at most three.</summary>
    [Theory]
    [InlineData("/picture-elsewhere", true)]
    [InlineData("/picture-hop3", true)]
    [InlineData("/picture-hop4", false)]
    [InlineData("/away-ftp", false)]
    public void A_picture_follows_up_to_three_redirects_to_any_http_address(string path, bool shown)
    {
        using var client = new HttpWebClient(new SkiaPictureCodec(), Small);

        var request = Finished(client.GetPicture(Url(path)));

        Assert.Equal(shown, request.Picture is not null);
        if (shown)
        {
            Assert.Equal((16, 16), (request.Picture!.Width, request.Picture.Height));
        }
        else
        {
            Assert.Contains("not followed", request.Error);
        }
    }

    /// <summary>A picture's redirect from http to https is followed (here to a server that speaks no TLS, so it fails as no answer).</summary>
    [Fact]
    public void A_picture_follows_a_redirect_that_changes_the_scheme()
    {
        using var client = new HttpWebClient(new SkiaPictureCodec(), Small);

        var request = Finished(client.GetPicture(Url("/away-scheme")));

        Assert.False(request.Answered);
        Assert.DoesNotContain("not followed", request.Error);
    }

    [Fact]
    public void A_400_is_an_error_with_the_servers_body()
    {
        using var client = new HttpWebClient(new SkiaPictureCodec(), Small);

        var request = Finished(client.Get(Url("/bad-request")));

        Assert.True(request.Answered);
        Assert.Equal("HTTP/1.1 400 Bad Request", request.Error);
        Assert.Equal("no such account", request.Text);
    }

    /// <summary>A server may tell these paths and escapes apart: every address goes out exactly as it was given.</summary>
    [Theory]
    [InlineData(false, "/x/../status?g=%41%42&tag=canon")]
    [InlineData(true, "/pic/./0.png?g=%41%2F&tag=canon-picture")]
    public void An_address_is_sent_exactly_as_given(bool picture, string target)
    {
        using var client = new HttpWebClient(new SkiaPictureCodec(), Small);

        Finished(picture ? client.GetPicture(Url(target)) : client.Get(Url(target)));

        var tag = target[(target.IndexOf("tag=", StringComparison.Ordinal) + 4)..];
        var head = Assert.Single(servers.Hostile.Heads, h => h.Contains("tag=" + tag + " ", StringComparison.Ordinal));
        Assert.StartsWith($"GET {target} HTTP/1.1", head);
    }

    /// <summary>The app adds no header of its own: no Accept-Encoding from automatic decompression either.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_carries_no_header_of_the_apps_own(bool picture)
    {
        using var client = new HttpWebClient(new SkiaPictureCodec(), Small);

        Finished(picture ? client.GetPicture(Url("/status?request=" + picture)) : client.Get(Url("/status?request=" + picture)));

        var head = Assert.Single(servers.Hostile.Heads, h => h.Contains("request=" + picture, StringComparison.Ordinal));
        var names = head.Split("\r\n").Skip(1).Select(line => line[..line.IndexOf(':', StringComparison.Ordinal)].ToLowerInvariant()).Order();
        Assert.Equal(["host"], names);
    }
}
