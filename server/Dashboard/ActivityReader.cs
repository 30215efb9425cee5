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
internal sealed class ActivityReader(IRewardStore store, RewardService rewards, TimeProvider clock)
{
    public const int RecentCount = 20;
    private static readonly TimeSpan s_recentWindow = TimeSpan.FromHours(1);

    private readonly ConcurrentDictionary<string, SharedRead> _reads = new(StringComparer.Ordinal);

    /// <summary>
    /// The activity as JSON, read at or after the timestamp <paramref name="notBefore"/> of
    /// <see cref="TimeProvider.GetTimestamp"/>; null when the event does not exist.
    /// </summary>
    public Task<string?> ReadJsonAsync(string eventName, long notBefore)
    {
        if (_reads.TryGetValue(eventName, out SharedRead? shared) && shared.StartedAt >= notBefore)
        {
            return shared.Json;
        }
        // Two callers may both start a read here; the second read is wasted, never wrong.
        SharedRead fresh = new(clock.GetTimestamp(), ReadAsync(eventName));
        _reads[eventName] = fresh;
        return fresh.Json;
    }

    private async Task<string?> ReadAsync(string eventName)
    {
        IReadOnlyList<string> events = await store.ListEventsAsync();
        if (!events.Contains(eventName, StringComparer.Ordinal))
        {
            return null;
        }
        IReadOnlyList<RewardInfo> list = await rewards.RewardsAsync(eventName, CancellationToken.None);
        EventActivity activity = await store.GetActivityAsync(eventName, clock.GetUtcNow() - s_recentWindow, RecentCount);
        return Write(eventName, events, list, activity);
    }

    private static string Write(string eventName, IReadOnlyList<string> events, IReadOnlyList<RewardInfo> list, EventActivity activity)
    {
        Dictionary<int, RewardInfo> byIndex = list.ToDictionary(reward => reward.Index);
        Dictionary<int, long> grants = activity.GrantsPerReward.ToDictionary(count => count.RewardIndex, count => count.Total);
        using MemoryStream buffer = new();
        using (Utf8JsonWriter json = new(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", eventName);
            json.WriteStartArray("events");
            foreach (string name in events)
            {
                json.WriteStringValue(name);
            }
            json.WriteEndArray();
            json.WriteNumber("visitors", activity.EnrolledAccounts);
            json.WriteNumber("checkinsLastHour", activity.GrantsSince);
            json.WriteNumber("checkinsTotal", activity.GrantsInTotal);
            json.WriteStartArray("rewards");
            foreach (RewardInfo reward in list)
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
            foreach (GrantRecord grant in activity.RecentGrants)
            {
                json.WriteStartObject();
                json.WriteString("account", grant.Account);
                json.WriteNumber("index", grant.RewardIndex);
                json.WriteString("title", byIndex.TryGetValue(grant.RewardIndex, out RewardInfo? reward) ? reward.Title : "");
                json.WriteString("picture", PictureApi.Address("", eventName, grant.RewardIndex));
                json.WriteString("time", grant.Time.UtcDateTime);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private sealed record SharedRead(long StartedAt, Task<string?> Json);
}
