namespace Keepsake.Desktop.Window;

/// <summary>No window could be opened (no display, or one that refuses a GL context); nothing was drawn.</summary>
public sealed class WindowUnavailableException(string message) : InvalidOperationException(message);
