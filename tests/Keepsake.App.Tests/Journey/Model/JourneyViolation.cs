namespace Keepsake.App.Tests.Journey.Model;

/// <summary>A broken promise to the visitor, found during or after a step.</summary>
public sealed class JourneyViolation(string message) : Exception(message);
