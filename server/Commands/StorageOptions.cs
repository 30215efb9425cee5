using System.CommandLine;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Commands;

/// <summary>The storage setting every command shares.</summary>
internal static class StorageOptions
{
    public const string EnvironmentVariable = "KEEPSAKE_STORAGE";
    public const string DefaultFile = "keepsake-rewards.db";

    // A PostgreSQL password can stay out of the command line (and the process list) through the environment.
    // No default value on the option itself: help would print it, and it may hold a password.
    public static readonly Option<string?> Storage = new("--storage")
    {
        Description = $"SQLite file or connection string, or PostgreSQL connection string (\"Host=...\"). Default: ${EnvironmentVariable}, else {DefaultFile}",
        Recursive = true,
    };

    public static readonly Option<StorageKind> Kind = new("--storage-kind")
    {
        Description = "Which database --storage names; auto tells it from the form",
        Recursive = true,
        DefaultValueFactory = _ => StorageKind.Auto,
    };

    public static string StorageOf(ParseResult result) =>
        result.GetValue(Storage) is { Length: > 0 } given ? given
        : Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } configured ? configured
        : DefaultFile;

    /// <summary>The storage as the organiser is told of it: its kind and where it is (a file as a full path), never a password.</summary>
    public static string Describe(ParseResult result)
    {
        const string sqlite = "SQLite ";
        var described = RewardStoreFactory.Describe(StorageOf(result), result.GetValue(Kind));
        // A relative SQLite file lies in the working folder, which is easy to lose track of.
        return described.StartsWith(sqlite, StringComparison.Ordinal) && described[sqlite.Length..] is { Length: > 0 } file
            && file != ":memory:" && !Path.IsPathRooted(file)
            ? sqlite + Path.GetFullPath(file)
            : described;
    }

    /// <summary>Opens the store named on the command line, schema created, for one command's work; a failure is a <see cref="StorageFault"/>.</summary>
    public static async Task<IRewardStore> OpenAsync(ParseResult result, CancellationToken ct)
    {
        IRewardStore store;
        try
        {
            store = RewardStoreFactory.Create(StorageOf(result), result.GetValue(Kind));
        }
        catch (Exception problem) when (problem is not OperationCanceledException)
        {
            throw new StorageFault(problem);
        }
        try
        {
            await store.EnsureSchemaAsync(ct);
            return store;
        }
        catch (Exception problem) when (problem is not OperationCanceledException)
        {
            await store.DisposeAsync();
            throw new StorageFault(problem);
        }
    }
}
