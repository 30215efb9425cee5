namespace Keepsake.Server.Tests.Support;

/// <summary>A test that needs PostgreSQL; reported as skipped, with the reason, when none is configured, except under CI, where it runs and fails.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestStorage.PostgresRequired)
        {
            Skip = $"PostgreSQL storage tests skipped: set {TestStorage.PostgresVariable} to a connection string (see .ci/postgres.sh).";
        }
    }
}
