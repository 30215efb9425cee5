using System.Text.Json.Serialization;

namespace Keepsake.App.Record;

/// <summary>
/// The record's JSON contracts made at build time: reading the stored record at start then needs no
/// reflection over its fields, which cost the start up to a few hundred milliseconds.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false, PropertyNameCaseInsensitive = false)]
[JsonSerializable(typeof(GameParams))]
[JsonSerializable(typeof(MyReword))]
[JsonSerializable(typeof(AllReward))]
internal sealed partial class RecordJsonContext : JsonSerializerContext;
