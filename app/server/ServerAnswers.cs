using System.Globalization;
using System.Text.Json;
using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Server;

/// <summary>How the app reads the answer bodies of the rewards server.</summary>
public static class ServerAnswers
{
    private const NumberStyles CountStyle =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    /// <summary>Most rewards a sync answer may list; an event has at most a few dozen, duplicates included.</summary>
    public const int MaxSyncRewards = 1000;

    /// <summary>Longest sync answer read, in characters: the web client reads no protocol answer past 1 MB either.</summary>
    public const int MaxSyncChars = 1024 * 1024;

    /// <summary>
    /// Whether the server answered with a 5xx status: it could not judge the request (a full disk, a
    /// restart), so the answer is no verdict and the request may be sent again. The web client names the
    /// status in its error as "HTTP/version status reason".
    /// </summary>
    public static bool IsServerFailure(IWebRequest request)
    {
        if (!request.Answered || request.Error is not { } error || !error.StartsWith("HTTP/", StringComparison.Ordinal))
        {
            return false;
        }

        var parts = error.Split(' ', 3);
        return parts.Length >= 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var status) && status is >= 500 and <= 599;
    }

    /// <summary>The whole body as a 32-bit decimal number, white space around it allowed; null when it is none.</summary>
    public static int? ReadCount(string body) =>
        int.TryParse(body, CountStyle, CultureInfo.InvariantCulture, out var count) ? count : null;

    /// <summary>Whether a links body says there are no pictures at all: exactly empty or exactly "[]".</summary>
    public static bool HasNoLinks(string body) => body.Length == 0 || body == "[]";

    /// <summary>
    /// Cuts a links body into the picture addresses of rewards 0 to n - 1: brackets and quotes are taken
    /// off by position, pieces are split at commas, pieces beyond the first n are ignored. Null when the
    /// body holds fewer than n pieces (then no address is used at all).
    /// </summary>
    public static string[]? CutLinks(string body, int n)
    {
        if (HasNoLinks(body))
        {
            return n == 0 ? [] : null;
        }

        var pieces = Inner(body).Split(',');
        if (pieces.Length < n)
        {
            return null;
        }

        var addresses = new string[n];
        for (var i = 0; i < n; i++)
        {
            addresses[i] = Inner(pieces[i]);
        }

        return addresses;
    }

    /// <summary>
    /// The body as one reward object, or null when it is not one (no object, or no whole-number index).
    /// Any failure to read it, also a text the reader cannot turn into a string (an escaped lone
    /// surrogate), makes it unreadable: a server's body never ends the task that reads it.
    /// </summary>
    public static MyReword? ReadReward(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return RewardOf(document.RootElement);
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            return null;
        }
    }

    /// <summary>
    /// The sync body read as the member "rewards" of a list wrapper: the body is placed inside
    /// {"rewards": ... } and the result must be that one member holding an array of reward objects.
    /// Null when it is not such a list, or is longer than <see cref="MaxSyncChars"/> or lists more than
    /// <see cref="MaxSyncRewards"/>: a hostile answer must not fill memory or the stored record. An
    /// empty array is a valid answer; entries are kept as they come, the same index twice included.
    /// </summary>
    public static AllReward? ReadSync(string body)
    {
        if (body.Length > MaxSyncChars)
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse("{\"rewards\":" + body + "}");
            var members = document.RootElement.EnumerateObject().ToList();
            if (members.Count != 1 || members[0].Value.ValueKind != JsonValueKind.Array)
            {
                return null;
            }

            if (members[0].Value.GetArrayLength() > MaxSyncRewards)
            {
                return null;
            }

            var result = new AllReward();
            foreach (var element in members[0].Value.EnumerateArray())
            {
                var reward = RewardOf(element);
                if (reward is null)
                {
                    return null;
                }

                result.rewards.Add(reward);
            }
            return result;
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            return null;
        }
    }

    // System.Text.Json reports a bad document as JsonException, and a string it cannot decode (a lone
    // surrogate, invalid UTF-8 inside an escape) as InvalidOperationException when the value is read.
    private static bool IsUnreadable(Exception ex) => ex is JsonException or InvalidOperationException or ArgumentException or FormatException;

    /// <summary>A reward object: an object with a whole-number index; title and description are texts or absent.</summary>
    private static MyReword? RewardOf(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        if (!element.TryGetProperty("index", out var index) || index.ValueKind != JsonValueKind.Number || !index.TryGetInt32(out var value))
        {
            return null;
        }

        if (!TryText(element, "title", out var title) || !TryText(element, "description", out var description))
        {
            return null;
        }

        return MyReword.Bounded(value, title, description);
    }

    private static bool TryText(JsonElement element, string name, out string text)
    {
        text = "";
        if (!element.TryGetProperty(name, out var member) || member.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (member.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        text = member.GetString() ?? "";
        return true;
    }

    /// <summary>The text without its first and last character; "" when it has fewer than two.</summary>
    private static string Inner(string text) => text.Length < 2 ? "" : text[1..^1];
}
