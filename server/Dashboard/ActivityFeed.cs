using System.Collections.Concurrent;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Dashboard;

/// <summary>
/// Tells open dashboards that a grant was stored through this instance. Grants stored by another
/// instance over the same database are not heard here; the dashboards read those at their next refresh.
/// </summary>
internal sealed class ActivityFeed
{
    private readonly ConcurrentDictionary<string, Signal> _watched = new(StringComparer.Ordinal);

    /// <summary>Called once the grant is stored. Costs nothing for an event no dashboard watches.</summary>
    public void Announce(GrantRecord grant)
    {
        if (_watched.TryGetValue(grant.EventName, out var signal))
        {
            signal.Raise();
        }
    }

    /// <summary>
    /// A task that completes at the next grant of the event. Take it before reading the activity, so a
    /// grant stored during the read still wakes the caller.
    /// </summary>
    public Task NextGrantAsync(string eventName) => Watch(eventName).Next;

    /// <summary>How many grants of the event this instance has announced since it first watched it.</summary>
    public long Version(string eventName) => Watch(eventName).Version;

    /// <summary>How many events have a signal kept here.</summary>
    internal int WatchedEvents => _watched.Count;

    private Signal Watch(string eventName) => _watched.GetOrAdd(eventName, _ => new Signal());

    private sealed class Signal
    {
        private TaskCompletionSource _next = NewSource();
        private long _version;

        public Task Next => Volatile.Read(ref _next).Task;

        public long Version => Interlocked.Read(ref _version);

        /// <summary>The version moves first, so whoever is woken reads a version that includes this grant.</summary>
        public void Raise()
        {
            Interlocked.Increment(ref _version);
            Interlocked.Exchange(ref _next, NewSource()).TrySetResult();
        }

        private static TaskCompletionSource NewSource() => new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
