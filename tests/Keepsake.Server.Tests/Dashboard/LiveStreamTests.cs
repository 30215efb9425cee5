/*
 * Reads the organiser's live stream line by line, as an event-stream client would, while check-ins
 * are made against the same server. The first message has to carry the activity as it stands, and
 * every later one the figures after a new grant. NextMessageAsync takes one message at a time from
 * a shared reader, so the order of check-ins and reads in a test decides which message each check
 * sees.
 */
using System.Net.Http.Headers;
using Keepsake.Server.Dashboard;
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests.Dashboard;

/// <summary>The live stream over SQLite and, when configured, PostgreSQL: the activity at once, then each grant.</summary>
public sealed class LiveStreamTests
{
    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task The_stream_sends_the_activity_then_a_new_message_for_each_grant_and_none_for_a_repeat(string kind)
    {
        var token = OrganiserToken.Generate();
        await using var server = await RunningServer.StartAsync(kind, organiserToken: token);
        // The account is enrolled before the stream opens, so the first message already counts one
        // visitor.
        await server.SignInAsync("ann.near");
        using HttpRequestMessage request = new(HttpMethod.Get, server.BaseUrl + "/organiser/live?event=demo");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token.Value);
        // Returning at the headers is essential, since the body stays open for as long as the
        // stream lives.
        using var response = await server.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        using StreamReader stream = new(await response.Content.ReadAsStreamAsync());

        var first = await NextMessageAsync(stream);
        Assert.Contains("\"visitors\":1,\"checkinsLastHour\":0,\"checkinsTotal\":0", first);
        Assert.Contains("\"recent\":[]", first);

        await server.GetAsync(AppAddress.Checkin(server.BaseUrl, "ann.near", await server.DemoCodeAsync(5)));
        // Reading this message before the next check-in keeps one grant to one message.
        var second = await NextMessageAsync(stream);
        Assert.Contains("\"checkinsLastHour\":1,\"checkinsTotal\":1", second);
        Assert.Contains("\"recent\":[{\"account\":\"ann.near\",\"index\":5,\"title\":\"Blue Diamond\"", second);

        // A repeated code stores nothing, so the next message is the next real grant's.
        await server.GetAsync(AppAddress.Checkin(server.BaseUrl, "ann.near", await server.DemoCodeAsync(5)));
        await server.GetAsync(AppAddress.Checkin(server.BaseUrl, "ann.near", await server.DemoCodeAsync(0)));
        var third = await NextMessageAsync(stream);
        // Had the repeat sent a message of its own, it would have been read here with a total of 1
        // still.
        Assert.Contains("\"checkinsTotal\":2", third);
    }

    [Fact]
    public async Task A_stream_for_an_event_that_does_not_exist_is_refused()
    {
        var token = OrganiserToken.Generate();
        await using var server = await RunningServer.StartAsync(organiserToken: token);
        using HttpRequestMessage request = new(HttpMethod.Get, server.BaseUrl + "/organiser/live?event=nosuch");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token.Value);

        // No header-only option here: the call returns once the whole body has arrived, so the
        // refusal must be a finished answer and not an open stream.
        using var response = await server.Client.SendAsync(request);

        Assert.Equal(404, (int)response.StatusCode);
    }

    /// <summary>The data of the next message, skipping the retry setting and keep-alive comments; bounded so a silent stream fails the test.</summary>
    private static async Task<string> NextMessageAsync(StreamReader stream)
    {
        using CancellationTokenSource deadline = new(TimeSpan.FromSeconds(20));
        // One 20 s deadline covers the whole search, so keep-alive lines do not extend it. A null
        // line means that the server closed the stream, which ends the loop and throws below.
        while (await stream.ReadLineAsync(deadline.Token) is { } line)
        {
            if (line.StartsWith("data: ", StringComparison.Ordinal))
            {
                // Returns at the first data line. The blank line that closes the message stays in
                // the reader and is skipped by the next call.
                return line["data: ".Length..];
            }
        }
        throw new EndOfStreamException("The live stream ended.");
    }
}
