namespace Keepsake.Server.Commands;

/// <summary>The storage named by the settings could not be opened; the inner exception says why.</summary>
internal sealed class StorageFault(Exception cause) : Exception(cause.Message, cause);
