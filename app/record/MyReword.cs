using System.Text.Json.Serialization;

namespace Keepsake.App.Record;

/// <summary>A reward of the current event; also the unit of the server's check-in and sync answers.</summary>
public sealed class MyReword
{
    /// <summary>Longest title kept: a reward's name fits a line or two; a server's longer text is cut.</summary>
    public const int MaxTitleLength = 120;

    /// <summary>Longest description kept: a few sentences fill a reward page.</summary>
    public const int MaxDescriptionLength = 1000;

    public int index;
    public bool got;
    public string title = "";
    public string description = "";

    [JsonConstructor]
    public MyReword(int index, string title, string description)
    {
        this.index = index;
        this.title = title ?? "";
        this.description = description ?? "";
        got = false;
    }

    /// <summary>A reward from a server's answer, its texts cut to what the record keeps and the pages show.</summary>
    public static MyReword Bounded(int index, string? title, string? description) =>
        new(index, Cut(title ?? "", MaxTitleLength), Cut(description ?? "", MaxDescriptionLength));

    /// <summary>At most <paramref name="max"/> characters, never ending inside a surrogate pair.</summary>
    private static string Cut(string text, int max)
    {
        if (text.Length <= max)
        {
            return text;
        }

        var end = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return text[..end];
    }
}
