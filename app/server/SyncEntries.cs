using System.Globalization;
using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Server;

/// <summary>
/// The entries of a sync answer that the device keeps, chosen before anything is built from them. An
/// event has at most <see cref="GameParams.MaxRewards"/> rewards: an entry whose index lies outside the
/// event's rewards, or any entry past the first <see cref="GameParams.MaxRewards"/> kept (a list that
/// long can only repeat indexes), is dropped with a warning, so that a hostile list of a thousand
/// entries never makes a thousand reward pages.
/// </summary>
public static class SyncEntries
{
    /// <param name="rewards">The entries as the answer lists them.</param>
    /// <param name="eventRewards">The event's count of rewards; 0 when the device knows none, which leaves the flags' length as the bound.</param>
    public static List<MyReword> Kept(IReadOnlyList<MyReword> rewards, int eventRewards, ILog log)
    {
        var bound = eventRewards > 0 ? Math.Min(eventRewards, GameParams.MaxRewards) : GameParams.MaxRewards;
        var kept = new List<MyReword>(Math.Min(rewards.Count, GameParams.MaxRewards));
        var outside = 0;
        var past = 0;
        foreach (var reward in rewards)
        {
            if (reward.index < 0 || reward.index >= bound)
            {
                outside++;
            }
            else if (kept.Count == GameParams.MaxRewards)
            {
                past++;
            }
            else
            {
                kept.Add(reward);
            }
        }
        if (outside > 0)
        {
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"The sync answer lists {outside} rewards outside 0 to {bound - 1}; they are left out"));
        }

        if (past > 0)
        {
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"The sync answer lists {past} entries past the {GameParams.MaxRewards} an event can have; they are left out"));
        }

        return kept;
    }
}
