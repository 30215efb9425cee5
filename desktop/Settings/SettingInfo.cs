namespace Keepsake.Desktop.Settings;

/// <summary>One setting: its key in the settings file, its option, its environment variable and its help.</summary>
public sealed record SettingInfo(string Key, string Value, string Help)
{
    public string Option => "--" + string.Concat(Key.Select((c, i) => char.IsUpper(c) && i > 0 ? "-" + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));

    public string Environment => SettingsReader.EnvironmentPrefix + string.Concat(Key.Select((c, i) => char.IsUpper(c) && i > 0 ? "_" + c : char.ToUpperInvariant(c).ToString()));

    /// <summary>Keys compare without case, dashes or underscores, so "data-folder", "DATA_FOLDER" and "dataFolder" are one.</summary>
    public static string Normalise(string key) => new(key.Where(c => c is not ('-' or '_')).Select(char.ToLowerInvariant).ToArray());
}
