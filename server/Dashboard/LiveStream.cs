using System.Text;
using Keepsake.Server.Rewards;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Keepsake.Server.Dashboard;

/// <summary>
/// GET /organiser/live: the event's activity as server-sent events. The first message comes at once;
/// the next follow each grant stored through this instance (at most one per
/// <see cref="DashboardSettings.MinPushInterval"/>) and each <see cref="DashboardSettings.RefreshInterval"/>
/// in which storage changed otherwise. A comment line keeps an idle connection open through proxies.
/// </summary>
internal static class LiveStream
{
    public static async Task RunAsync(HttpContext context, DashboardSettings settings, ActivityFeed feed, ActivityReader reader,
        RewardService rewards, TimeProvider clock, IHostApplicationLifetime lifetime, ILogger<ActivityReader> log)
    {
        var response = context.Response;
        if (!DashboardApi.IsOrganiser(context.Request, settings.Token))
        {
            await DashboardApi.Unauthorized().ExecuteAsync(context);
            return;
        }
        var eventName = DashboardApi.EventOf(context.Request, settings);
        // A stopping server ends the stream rather than waiting for the browser to hang up.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
        string? sent = null;
        var nextGrant = Task.CompletedTask;
        // Checked before the feed is asked, since it keeps a signal for every event it is asked about.
        if (await rewards.EventExistsAsync(eventName, stop.Token))
        {
            nextGrant = feed.NextGrantAsync(eventName);
            sent = await reader.ReadJsonAsync(eventName, TimeSpan.Zero, stop.Token);
        }
        if (sent is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            await response.WriteAsync("no such event", stop.Token);
            return;
        }
        response.ContentType = "text/event-stream; charset=utf-8";
        response.Headers["X-Accel-Buffering"] = "no";
        context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        try
        {
            await SendAsync(response, $"retry: 2000\ndata: {sent}\n\n", stop.Token);
            var sentAt = clock.GetTimestamp();
            while (true)
            {
                var granted = await WaitAsync(nextGrant, settings.RefreshInterval, clock, stop.Token);
                if (granted && clock.GetElapsedTime(sentAt) is var since && since < settings.MinPushInterval)
                {
                    await Task.Delay(settings.MinPushInterval - since, clock, stop.Token);
                }
                nextGrant = feed.NextGrantAsync(eventName);
                // After a grant, any read that includes it will do; a refresh wants storage as it is now,
                // give or take the second in which the other open dashboards refresh too.
                var maxAge = granted ? settings.RefreshInterval : TimeSpan.FromSeconds(1);
                var json = await TryReadAsync(reader, eventName, maxAge, log, stop.Token);
                if (json is not null && json != sent)
                {
                    await SendAsync(response, $"data: {json}\n\n", stop.Token);
                    sent = json;
                    sentAt = clock.GetTimestamp();
                }
                else if (!granted)
                {
                    await SendAsync(response, ": still here\n\n", stop.Token);
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // The browser went away or the server is stopping.
        }
    }

    /// <summary>True when a grant came, false when the refresh interval passed first.</summary>
    private static async Task<bool> WaitAsync(Task nextGrant, TimeSpan refresh, TimeProvider clock, CancellationToken ct)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var timeout = Task.Delay(refresh, clock, timer.Token);
        var first = await Task.WhenAny(nextGrant, timeout);
        ct.ThrowIfCancellationRequested();
        // Ends the timer at once instead of leaving it to run out after every grant.
        await timer.CancelAsync();
        return first == nextGrant;
    }

    /// <summary>The activity, or null when storage could not be read this time: the stream stays open and tries again.</summary>
    private static async Task<string?> TryReadAsync(ActivityReader reader, string eventName, TimeSpan maxAge, ILogger log, CancellationToken ct)
    {
        try
        {
            return await reader.ReadJsonAsync(eventName, maxAge, ct);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            log.LogWarning("The dashboard could not read the activity of {Event}: {Message}", eventName, error.Message);
            return null;
        }
    }

    private static async Task SendAsync(HttpResponse response, string text, CancellationToken ct)
    {
        await response.Body.WriteAsync(Encoding.UTF8.GetBytes(text), ct);
        await response.Body.FlushAsync(ct);
    }
}
