using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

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
        // The record's own types from the contracts made at build time; any other type as before.
        TypeInfoResolver = JsonTypeInfoResolver.Combine(RecordJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// Writes and reads a fresh record once, so that the serializer's first-use setup is done; a start calls
    /// it on a worker, and the record read on the frame loop then costs only the reading.
    /// </summary>
    public static void Warm() => Read<GameParams>(Write(new GameParams()));

    /// <summary>Reads a value; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static T Read<T>(string text) =>
        JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException("the text is JSON null");
}
