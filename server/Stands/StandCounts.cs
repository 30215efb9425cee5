namespace Keepsake.Server.Stands;

/// <summary>A stand with how many check-ins its codes brought and how many stale codes it refused.</summary>
public sealed record StandCounts(Stand Stand, long Accepted, long Stale);
