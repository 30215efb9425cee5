using System.Collections.Concurrent;
using System.Text.Json;
using Keepsake.Server.Endpoints;
using Keepsake.Server.Rewards;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Dashboard;

/// <summary>
/// Reads an event's activity from storage and writes it as the JSON the dashboard draws. Dashboards
/// woken by the same grant share one read, so many open pages cost the database no more than one.
/// </summary>
internal sealed class ActivityReader(IRewardStore store, RewardService rewards, ActivityFeed feed, TimeProvider clock)
{
    public const int RecentCount = 20;
    private static readonly TimeSpan s_recentWindow = TimeSpan.FromHours(1);

    private readonly ConcurrentDictionary<string, SharedRead> _reads = new(StringComparer.Ordinal);

    /// <summary>
    /// The activity as JSON; null when the event does not exist. A read already under way or done is
    /// shared when it began after every grant this instance has announced for the event and at most
    /// <paramref name="maxAge"/> ago; <see cref="TimeSpan.Zero"/> always reads storage again.
    /// </summary>
    public Task<string?> ReadJsonAsync(string eventName, TimeSpan maxAge)
    {
        var version = feed.Version(eventName);
        if (_reads.TryGetValue(eventName, out var shared) && shared.Version >= version && !shared.Json.IsFaulted
            && maxAge > TimeSpan.Zero && clock.GetElapsedTime(shared.StartedAt) <= maxAge)
        {
            return shared.Json;
        }
        // Two callers may both start a read here; the second read is wasted, never wrong.
        SharedRead fresh = new(version, clock.GetTimestamp(), ReadAsync(eventName));
        _reads[eventName] = fresh;
        return fresh.Json;
    }

    private async Task<string?> ReadAsync(string eventName)
    {
        var events = await store.ListEventsAsync();
        if (!events.Contains(eventName, StringComparer.Ordinal))
        {
            return null;
        }
        var list = await rewards.RewardsAsync(eventName, CancellationToken.None);
        var activity = await store.GetActivityAsync(eventName, clock.GetUtcNow() - s_recentWindow, RecentCount);
        return Write(eventName, events, list, activity);
    }

    private static string Write(string eventName, IReadOnlyList<string> events, IReadOnlyList<RewardInfo> list, EventActivity activity)
    {
        var byIndex = list.ToDictionary(reward => reward.Index);
        var grants = activity.GrantsPerReward.ToDictionary(count => count.RewardIndex, count => count.Total);
        using MemoryStream buffer = new();
        using (Utf8JsonWriter json = new(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", eventName);
            json.WriteStartArray("events");
            foreach (var name in events)
            {
                json.WriteStringValue(name);
            }
            json.WriteEndArray();
            json.WriteNumber("visitors", activity.EnrolledAccounts);
            json.WriteNumber("checkinsLastHour", activity.GrantsSince);
            json.WriteNumber("checkinsTotal", activity.GrantsInTotal);
            json.WriteStartArray("rewards");
            foreach (var reward in list)
            {
                json.WriteStartObject();
                json.WriteNumber("index", reward.Index);
                json.WriteString("title", reward.Title);
                json.WriteString("description", reward.Description);
                json.WriteString("picture", PictureApi.Address("", eventName, reward.Index));
                json.WriteNumber("grants", grants.GetValueOrDefault(reward.Index));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("recent");
            foreach (var grant in activity.RecentGrants)
            {
                json.WriteStartObject();
                json.WriteString("account", grant.Account);
                json.WriteNumber("index", grant.RewardIndex);
                json.WriteString("title", byIndex.TryGetValue(grant.RewardIndex, out var reward) ? reward.Title : "");
                json.WriteString("picture", PictureApi.Address("", eventName, grant.RewardIndex));
                json.WriteString("time", grant.Time.UtcDateTime);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>A read that began once grant <paramref name="Version"/> was stored, at timestamp <paramref name="StartedAt"/>.</summary>
    private sealed record SharedRead(long Version, long StartedAt, Task<string?> Json);
}
