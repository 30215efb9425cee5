/*
 * Carries one frame's draw calls between processes as JSON: Save serializes the record, Load
 * rebuilds it, and the counting members derive the figures in Summary from Items at each call.
 */
using System.Text.Json;

namespace Keepsake.Bench.App.Shared;

/// <summary>The draw calls of one representative app frame, handed from the app run to the bare loop as a file.</summary>
public sealed record DrawList(int WindowWidth, int WindowHeight, List<DrawItem> Items)
{
    public int Count(DrawKind kind) => Items.Count(i => i.Kind == kind);

    /// <summary>
    /// Filters on the kind first, because Texture defaults to -1 on other items and would count as
    /// one more texture.
    /// </summary>
    public int DistinctTextures => Items.Where(i => i.Kind == DrawKind.Texture).Select(i => i.Texture).Distinct().Count();

    public int TextCharacters => Items.Where(i => i.Kind == DrawKind.Text).Sum(i => i.Characters);

    public string Summary =>
        $"{Count(DrawKind.Rect) + Count(DrawKind.RoundedRect)} rectangles ({Count(DrawKind.RoundedRect)} rounded), " +
        $"{Count(DrawKind.Texture)} textures ({DistinctTextures} distinct), {Count(DrawKind.Text)} text lines ({TextCharacters} characters)";

    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this));

    /// <summary>
    /// A file holding just the JSON literal null ends in InvalidDataException; malformed JSON
    /// throws JsonException.
    /// </summary>
    public static DrawList Load(string path) =>
        JsonSerializer.Deserialize<DrawList>(File.ReadAllText(path)) ?? throw new InvalidDataException(path + " holds no draw list");
}
