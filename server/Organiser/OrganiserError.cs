namespace Keepsake.Server.Organiser;

/// <summary>An organiser's request that cannot be carried out; the message says why, for the command line.</summary>
public sealed class OrganiserError(string message) : Exception(message);
