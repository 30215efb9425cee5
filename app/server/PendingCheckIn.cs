namespace Keepsake.App.Server;

/// <summary>A confirmed code that found no connection, with the account it was scanned for.</summary>
public sealed record PendingCheckIn(string account, string code);
