/*
 * Checks what ServerStart and ServerWebClient do with requests made before the embedded server has
 * an address. Each test holds the start back with _gate, makes its requests, opens the gate and
 * awaits start.Ended. The request objects then show whether they were answered or failed, and
 * _inner shows which addresses were really sent on.
 */
using Keepsake.App.Platform;
using Keepsake.Desktop.Composition;
using Keepsake.Testing;

namespace Keepsake.Desktop.Tests.Services;

/// <summary>A server still starting is a request that stays pending, never a wait, and a failed start ends it.</summary>
public sealed class ServerStartTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// With this option SetResult does not run the waiting start code inline on the test's own
    /// thread.
    /// </summary>
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ScriptedWebClient _inner = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_request_made_while_the_server_starts_is_sent_to_its_address_once_it_listens()
    {
        var start = ServerStart.Begin(async () =>
        {
            await _gate.Task;
            return await EmbeddedServer.StartAsync(_folder["rewards.db"]);
        });
        var web = new ServerWebClient(_inner, start);
        try
        {
            Assert.Equal(ServerAddress.Placeholder, web.BaseAddress);
            Assert.Empty(start.DemoCodes);
            var status = web.Get(web.BaseAddress + "/status?nearid='visitor.near");
            web.Get("http://elsewhere.test/x");
            Assert.False(status.IsDone);
            // Only the request to another host has gone out; the one to the placeholder address is
            // held.
            Assert.Equal(["http://elsewhere.test/x"], _inner.Requests.Select(r => r.Url));

            // The port is not known yet, so the answer is matched by prefix. It must be in place
            // before the gate opens, because the held request is sent during the start.
            _inner.OnPrefix("http://127.0.0.1:", WebAnswer.Ok("7"));
            _gate.SetResult();
            await start.Ended;

            Assert.True(status.IsDone);
            Assert.Equal("7", status.Text);
            // The placeholder is replaced by the real address, while path and query, quote
            // included, stay as they were.
            var url = start.Server!.BaseUrl + "/status?nearid='visitor.near";
            Assert.Equal(url, status.Url);
            Assert.Equal(url, _inner.Requests[^1].Url);
            Assert.Equal(start.Server.BaseUrl, web.BaseAddress);
            Assert.Equal(7, start.DemoCodes.Count);
        }
        finally
        {
            // Runs even when an assertion fails, so the server is stopped before Dispose removes
            // the folder holding its database.
            await start.StopAsync();
        }
    }

    [Fact]
    public async Task A_start_that_fails_ends_the_requests_waiting_for_it_as_no_connection_saying_why()
    {
        var start = ServerStart.Begin(async () =>
        {
            await _gate.Task;
            throw new IOException("the disk is full");
        });
        var web = new ServerWebClient(_inner, start);
        var picture = web.GetPicture(web.BaseAddress + "/pictures/0.png");
        Assert.False(picture.IsDone);

        _gate.SetResult();
        await start.Ended;

        Assert.Equal(ServerStartState.Failed, start.State);
        Assert.True(picture.IsDone);
        Assert.False(picture.Answered);
        Assert.Equal("the embedded rewards server did not start: the disk is full", picture.Error);
        // The held request was ended without ever being sent.
        Assert.Empty(_inner.Requests);
        await start.StopAsync();
    }
}
