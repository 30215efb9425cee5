namespace Keepsake.App.Keepsakes;

/// <summary>A won reward of an event the visitor has left: what its page and card showed, and its own copy of the picture.</summary>
public sealed record PastReward(int index, string title, string description, string won, string picture);

/// <summary>An event the visitor has left, with the rewards won there; <see cref="left"/> is when the next sign-in replaced it.</summary>
public sealed record PastEvent(string eventName, string account, string left, List<PastReward> rewards);

/// <summary>When each reward of the signed-in event and account was won on this device.</summary>
public sealed record WonDates(string eventName, string account, Dictionary<int, string> won);
