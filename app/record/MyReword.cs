using System.Text.Json.Serialization;

namespace Keepsake.App.Record;

/// <summary>A reward of the current event; also the unit of the server's check-in and sync answers.</summary>
public sealed class MyReword
{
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
}
