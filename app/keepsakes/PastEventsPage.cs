using System.Globalization;
using System.IO;
using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Keepsakes;

/// <summary>
/// The "Past events" page: every event the visitor has left and is not signed in to now, newest first, each with the rewards won
/// there (picture, title, description, when won). Drawn from the keepsakes whenever the page opens.
/// </summary>
public sealed class PastEventsPage : Behaviour
{
    /// <summary>The stacked content the event headings and reward cards go into; its height follows them.</summary>
    public SceneObject? myContent;

    /// <summary>Template of an event heading: child 0 the event's name, child 1 the line under it.</summary>
    public SceneObject? myEventPref;

    /// <summary>Template of a reward card: child 0 the picture, child 1 the title, child 2 the description, child 3 when won.</summary>
    public SceneObject? myRewardPref;

    /// <summary>Shown while there is no past event.</summary>
    public SceneObject? myEmpty;

    protected internal override void OnActivated() => Redraw();

    public void Redraw()
    {
        var content = this.Need(myContent, nameof(myContent));
        content.RemoveAllChildren();
        // The event signed in to now is on home, not on the shelf, even when an earlier visit to it is kept.
        var record = this.Records().playerParams;
        var events = new KeepsakeArchive(Runtime).Events()
            .Where(e => e.eventName != record.curEvent || e.account != record.nearLogin)
            .ToList();
        myEmpty?.SetActive(events.Count == 0);
        foreach (var past in events)
        {
            var heading = ScreenTree.Copy(this.Need(myEventPref, nameof(myEventPref)), content);
            heading.GetChild(0).Require<Text>().text = past.eventName.Length > 0 ? past.eventName : "An event";
            heading.GetChild(1).Require<Text>().text = Summary(past);
            foreach (var reward in past.rewards)
            {
                AddReward(content, reward);
            }
        }
        FitHeight(content);
    }

    private void AddReward(SceneObject content, PastReward reward)
    {
        var card = ScreenTree.Copy(this.Need(myRewardPref, nameof(myRewardPref)), content);
        card.GetChild(1).Require<Text>().text = reward.title;
        card.GetChild(2).Require<Text>().text = reward.description;
        card.GetChild(3).Require<Text>().text = reward.won.Length > 0 ? "Won " + Runtime.Services.Clock.Shown(reward.won) : "";
        if (reward.picture.Length == 0)
        {
            return;
        }

        try
        {
            card.GetChild(0).Require<Image>().sprite = PictureFiles.RewardSprite(PictureFiles.Load(Runtime, reward.picture));
        }
        catch (InvalidDataException ex)
        {
            Log.Warning($"A past reward '{reward.title}' keeps its placeholder picture: {ex.Message}");
        }
    }

    private string Summary(PastEvent past)
    {
        var count = past.rewards.Count == 1 ? "1 reward" : past.rewards.Count.ToString(CultureInfo.InvariantCulture) + " rewards";
        return past.left.Length > 0 ? $"{count} \u00B7 left {Runtime.Services.Clock.Shown(past.left)}" : count;
    }

    /// <summary>The content is as tall as its stacked children, so the page scrolls over all of them.</summary>
    private static void FitHeight(SceneObject content)
    {
        var stack = content.Get<StackLayout>();
        var spacing = stack?.spacing ?? 0;
        var padding = stack?.padding ?? 0;
        var children = content.Children.Where(c => c.ActiveSelf).ToList();
        var height = 2 * padding + children.Sum(c => c.Size.Y) + spacing * Math.Max(0, children.Count - 1);
        content.Size = content.Size with { Y = height };
    }
}
