namespace Keepsake.Desktop.Settings;

/// <summary>A setting that cannot be used; the message names the setting and says what is accepted.</summary>
public sealed class SettingsException(string message) : Exception(message);
