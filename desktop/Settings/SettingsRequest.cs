namespace Keepsake.Desktop.Settings;

/// <summary>What the command line asks for: the help text, or a run with these settings.</summary>
public sealed record SettingsRequest(string? HelpText, DesktopSettings? Settings)
{
    public static SettingsRequest Help(string text) => new(text, null);
    public static SettingsRequest Run(DesktopSettings settings) => new(null, settings);
}
