using System.Text.Encodings.Web;
using System.Text.Json;

namespace Keepsake.App.Record;

/// <summary>The JSON form of the player record and of the server's reward objects.</summary>
public static class RecordJson
{
    /// <summary>Compact output, fields in declaration order, only the escaping JSON needs.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        PropertyNameCaseInsensitive = false,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads a value; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static T Read<T>(string text) =>
        JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException("the text is JSON null");
}
