using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Keepsake.Desktop.Services;

[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PreferenceJson : JsonSerializerContext
{
    /// <summary>
    /// Indented and without escaping quotes or non-ASCII letters, so that the store file stays readable
    /// by a person; it is never embedded in HTML, which is what the default escaping guards against.
    /// </summary>
    public static PreferenceJson Readable { get; } = new(new JsonSerializerOptions
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
