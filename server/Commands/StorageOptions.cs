using System.CommandLine;
using Keepsake.Server.Organiser;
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

    /// <summary>
    /// The storage as the organiser is told of it: its kind and where it is (a file as a full path), never a
    /// password. A setting that does not parse is named by its kind only, so that explaining a failure
    /// never fails itself.
    /// </summary>
    public static string Describe(ParseResult result)
    {
        const string sqlite = "SQLite ";
        string described;
        try
        {
            described = RewardStoreFactory.Describe(StorageOf(result), result.GetValue(Kind));
        }
        catch (ArgumentException)
        {
            return "given with --storage";
        }
        // A relative SQLite file lies in the working folder, which is easy to lose track of.
        return described.StartsWith(sqlite, StringComparison.Ordinal) && described[sqlite.Length..] is { Length: > 0 } file
            && file != ":memory:" && !Path.IsPathRooted(file)
            ? sqlite + Path.GetFullPath(file)
            : described;
    }

    /// <summary>Refuses, in one line, a setting that is no connection string of its kind, before anything is opened.</summary>
    public static void CheckSetting(ParseResult result)
    {
        var kind = RewardStoreFactory.Resolve(StorageOf(result), result.GetValue(Kind));
        try
        {
            _ = RewardStoreFactory.Describe(StorageOf(result), kind);
        }
        catch (ArgumentException problem)
        {
            var name = kind == StorageKind.Postgres ? "PostgreSQL" : "SQLite";
            throw new OrganiserError($"--storage cannot be read as a {name} connection string: {problem.Message.Split(". ")[0].TrimEnd('.')}.");
        }
    }

    /// <summary>
    /// Opens the store named on the command line, schema created, for one command's work; a failure is a
    /// <see cref="StorageFault"/>. A command that only reads opens existing storage only: a mistyped
    /// path then says so instead of making an empty database that lists nothing.
    /// </summary>
    public static async Task<IRewardStore> OpenAsync(ParseResult result, CancellationToken ct, bool existingOnly = false)
    {
        CheckSetting(result);
        if (existingOnly && MissingSqliteFile(result) is { } missing)
        {
            throw new OrganiserError($"There is no storage at {missing}; give the one the server uses with --storage (nothing was created).");
        }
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
            // Reading needs no tables made: storage that has none is named in the error instead.
            if (!existingOnly)
            {
                await store.EnsureSchemaAsync(ct);
            }
            return store;
        }
        catch (Exception problem) when (problem is not OperationCanceledException)
        {
            await store.DisposeAsync();
            throw new StorageFault(problem);
        }
    }

    /// <summary>The full path of a SQLite database file that does not exist; null for one that does, for memory and for PostgreSQL.</summary>
    private static string? MissingSqliteFile(ParseResult result) =>
        SqliteFile(result) is { } file && !File.Exists(file) ? file : null;

    /// <summary>The full path of the SQLite database file the setting names; null for memory and for PostgreSQL.</summary>
    public static string? SqliteFile(ParseResult result)
    {
        var storage = StorageOf(result);
        if (RewardStoreFactory.Resolve(storage, result.GetValue(Kind)) != StorageKind.Sqlite)
        {
            return null;
        }
        var file = RewardStoreFactory.Describe(storage, StorageKind.Sqlite)["SQLite ".Length..];
        var inMemory = file.Length == 0 || file == ":memory:" || storage.Contains("mode=memory", StringComparison.OrdinalIgnoreCase);
        return inMemory ? null : Path.GetFullPath(file);
    }
}
