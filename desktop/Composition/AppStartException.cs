namespace Keepsake.Desktop.Composition;

/// <summary>A part of the app that starts beside the window (the embedded server) could not start.</summary>
public sealed class AppStartException(string message, Exception inner) : Exception(message, inner);
