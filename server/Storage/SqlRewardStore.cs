/*
 * Keeps events, rewards, reward pictures, check-in codes, enrolments and grants in SQL tables,
 * with the queries shared by the databases and the opening of connections left to subclasses.
 * Reads and administrative writes each open a connection of their own and dispose of it before
 * they return. Single grants and first-time enrolments instead go as pending writes to one
 * BatchWriter, which runs them on its long-lived connection and turns each statement's first value
 * into the caller's answer. Repeats are settled by unique keys and ON CONFLICT clauses rather than
 * by looking first, so concurrent callers cannot both win. EnsureSchemaAsync has to run before the
 * queries, as it executes the dialect's schema statements.
 */
using System.Data.Common;
using System.Text;

namespace Keepsake.Server.Storage;

/// <summary>
/// The store over a SQL database. The queries are written so that SQLite and PostgreSQL both run them
/// unchanged; each database only says how to open a connection and which column types it uses.
/// </summary>
internal abstract class SqlRewardStore : IRewardStore
{
    /// <summary>
    /// RETURNING yields a row only when the insert took place. A repeat of the same account, event
    /// and idx hits DO NOTHING and yields no row, which GrantAsync reads as false; the first
    /// grant's time stays as it was.
    /// </summary>
    private const string GrantSql =
        "INSERT INTO grants (account, event, idx, granted_ms) VALUES (@account, @event, @idx, @time) " +
        "ON CONFLICT (account, event, idx) DO NOTHING RETURNING 1";

    // The no-op update on a conflict makes the statement return the row either way; a conflict is
    // rare, since only accounts not found enrolled a moment ago come here.
    private const string EnrollIfNewSql =
        "INSERT INTO accounts (account, event, enrolled_ms) VALUES (@account, @event, @time) " +
        "ON CONFLICT (account) DO UPDATE SET event = accounts.event RETURNING event";

    /// <summary>
    /// Shared by GrantAsync, EnrollIfNewAsync and ReadOnWriterAsync. The store owns it and disposes
    /// of it in DisposeAsync.
    /// </summary>
    private readonly BatchWriter _writer;

    /// <summary>
    /// The writer is handed delegates to virtual methods while the subclass's constructor has yet
    /// to run. SqliteRewardStore, for one, sets its connection string only afterwards, so the
    /// delegates must not be called before construction is complete.
    /// </summary>
    protected SqlRewardStore(SqlDialect dialect)
    {
        Dialect = dialect;
        _writer = new BatchWriter(OpenBatchWriterAsync, AfterBatchCommitAsync);
    }

    protected SqlDialect Dialect { get; }

    /// <summary>Opens a connection; one for writing carries the settings that writes rely on.</summary>
    protected abstract Task<DbConnection> OpenAsync(bool forWriting, CancellationToken ct);

    /// <summary>A connection for the stores that keep their own tables in this database (stands, badges).</summary>
    internal Task<DbConnection> OpenConnectionAsync(bool forWriting, CancellationToken ct) => OpenAsync(forWriting, ct);

    /// <summary>Opens the long-lived connection of the batch writer, which stores grants and enrolments on sight.</summary>
    protected virtual Task<DbConnection> OpenBatchWriterAsync(CancellationToken ct) => OpenAsync(forWriting: true, ct);

    /// <summary>Upkeep on the batch writer's connection after each of its transactions.</summary>
    protected virtual Task AfterBatchCommitAsync(DbConnection connection) => Task.CompletedTask;

    /// <summary>
    /// All schema statements share one transaction, so a failure halfway leaves none of them
    /// committed. A subclass may override this for settings that must come first: SqliteRewardStore
    /// switches the journal mode on another connection, then calls this base version.
    /// </summary>
    public virtual async Task EnsureSchemaAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: true, ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        await RunSchemaAsync(connection, transaction, ct);
        await transaction.CommitAsync(ct);
    }

    /// <summary>
    /// Runs the statements in the dialect's order and leaves the commit to the caller.
    /// </summary>
    protected async Task RunSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        foreach (var statement in Dialect.SchemaStatements)
        {
            await using var command = Sql.Command(connection, statement);
            // A command does not join the connection's open transaction by itself in ADO.NET;
            // Microsoft.Data.Sqlite refuses to execute one that lacks it.
            command.Transaction = transaction;
            await command.ExecuteNonQueryAsync(ct);
        }
    }

    public async Task<bool> CreateEventAsync(string eventName, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: true, ct);
        await using var command = Sql.Command(connection,
            "INSERT INTO events (name, created_ms) VALUES (@name, @time) ON CONFLICT (name) DO NOTHING",
            ("name", eventName), ("time", NowMs()));
        // One affected row means the event is new; a name already taken affects none and gives
        // false, leaving the stored creation time alone.
        return await command.ExecuteNonQueryAsync(ct) == 1;
    }

    public async Task<bool> EventExistsAsync(string eventName, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: false, ct);
        await using var command = Sql.Command(connection,
            "SELECT 1 FROM events WHERE name = @name", ("name", eventName));
        return await command.ExecuteScalarAsync(ct) is not null;
    }

    public async Task<IReadOnlyList<string>> ListEventsAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: false, ct);
        await using var command = Sql.Command(connection, "SELECT name FROM events ORDER BY name");
        List<string> names = [];
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            names.Add(reader.GetString(0));
        }
        return names;
    }

    /// <summary>
    /// An upsert on event and idx: putting the same index again replaces title, description and
    /// picture together, where "excluded" is the row that could not be inserted. Grants and codes
    /// for that index are not touched.
    /// </summary>
    public async Task PutRewardAsync(string eventName, RewardInfo reward, byte[] picturePng, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: true, ct);
        await using var command = Sql.Command(connection,
            "INSERT INTO rewards (event, idx, title, description, picture) " +
            "VALUES (@event, @idx, @title, @description, @picture) " +
            "ON CONFLICT (event, idx) DO UPDATE SET title = excluded.title, " +
            "description = excluded.description, picture = excluded.picture",
            ("event", eventName), ("idx", reward.Index), ("title", reward.Title),
            ("description", reward.Description), ("picture", picturePng));
        await command.ExecuteNonQueryAsync(ct);
    }

    public async Task<IReadOnlyList<RewardInfo>> ListRewardsAsync(string eventName, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: false, ct);
        await using var command = Sql.Command(connection,
            "SELECT idx, title, description FROM rewards WHERE event = @event ORDER BY idx",
            ("event", eventName));
        List<RewardInfo> rewards = [];
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            rewards.Add(new RewardInfo(reader.GetInt32(0), reader.GetString(1), reader.GetString(2)));
        }
        return rewards;
    }

    public async Task<byte[]?> GetPictureAsync(string eventName, int index, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: false, ct);
        await using var command = Sql.Command(connection,
            "SELECT picture FROM rewards WHERE event = @event AND idx = @idx",
            ("event", eventName), ("idx", index));
        // The cast gives null both when no such reward exists and when its picture column is NULL,
        // since DBNull is not a byte array.
        return await command.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>
    /// Returns false when the code text is already taken, whichever event holds it, because the
    /// conflict is on the code alone. The existing row keeps its event and reward.
    /// </summary>
    public async Task<bool> AddCodeAsync(CheckinCode code, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: true, ct);
        await using var command = Sql.Command(connection,
            "INSERT INTO codes (code, event, idx, created_ms) VALUES (@code, @event, @idx, @time) " +
            "ON CONFLICT (code) DO NOTHING",
            ("code", code.Code), ("event", code.EventName), ("idx", code.RewardIndex), ("time", NowMs()));
        return await command.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>
    /// All or nothing: the first code already taken undoes the ones inserted before it and gives
    /// false. A code that occurs twice in the list also fails, as its second insert conflicts with
    /// the first inside the same transaction. An empty list commits nothing and gives true.
    /// </summary>
    public async Task<bool> AddCodesAsync(IReadOnlyList<CheckinCode> codes, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: true, ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        // Read once, so that all codes of the batch carry the same creation time.
        var time = NowMs();
        foreach (var code in codes)
        {
            await using var command = Sql.Command(connection,
                "INSERT INTO codes (code, event, idx, created_ms) VALUES (@code, @event, @idx, @time) " +
                "ON CONFLICT (code) DO NOTHING",
                ("code", code.Code), ("event", code.EventName), ("idx", code.RewardIndex), ("time", time));
            command.Transaction = transaction;
            if (await command.ExecuteNonQueryAsync(ct) != 1)
            {
                // The rollback does not take the caller's token, so a cancellation arriving now
                // cannot interrupt it.
                await transaction.RollbackAsync(CancellationToken.None);
                return false;
            }
        }
        await transaction.CommitAsync(ct);
        return true;
    }

    public async Task<CheckinCode?> FindCodeAsync(string code, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: false, ct);
        await using var command = Sql.Command(connection,
            "SELECT event, idx FROM codes WHERE code = @code", ("code", code));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new CheckinCode(code, reader.GetString(0), reader.GetInt32(1)) : null;
    }

    public async Task<IReadOnlyList<CheckinCode>> ListCodesAsync(string eventName, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: false, ct);
        await using var command = Sql.Command(connection,
            "SELECT code, idx FROM codes WHERE event = @event ORDER BY idx, id", ("event", eventName));
        List<CheckinCode> codes = [];
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            codes.Add(new CheckinCode(reader.GetString(0), eventName, reader.GetInt32(1)));
        }
        return codes;
    }

    /// <summary>
    /// Enrols the accounts in one transaction, moving those already enrolled elsewhere: unlike
    /// EnrollIfNewAsync, a conflict here overwrites both the event and the enrolment time. An
    /// account listed twice simply gets the same values again.
    /// </summary>
    public async Task EnrollAsync(IReadOnlyCollection<string> accounts, string eventName, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: true, ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        // One command serves all accounts: it is prepared once, with a placeholder for the account
        // that the loop replaces before each execution. Event and time stay the same throughout.
        await using var command = Sql.Command(connection,
            "INSERT INTO accounts (account, event, enrolled_ms) VALUES (@account, @event, @time) " +
            "ON CONFLICT (account) DO UPDATE SET event = excluded.event, enrolled_ms = excluded.enrolled_ms",
            ("account", ""), ("event", eventName), ("time", NowMs()));
        command.Transaction = transaction;
        await command.PrepareAsync(ct);
        foreach (var account in accounts)
        {
            command.Parameters["account"].Value = account;
            await command.ExecuteNonQueryAsync(ct);
        }
        await transaction.CommitAsync(ct);
    }

    /// <summary>
    /// Returns the event the account is enrolled in after the statement, which may differ from
    /// eventName. If the account already belongs to "spring" and "autumn" is asked for, the answer
    /// is "spring" and nothing moves. The statement returns a row in either case, so a missing
    /// value is treated as an error.
    /// </summary>
    public Task<string> EnrollIfNewAsync(string account, string eventName, CancellationToken ct = default) =>
        _writer.EnqueueAsync(new PendingWrite<string>(EnrollIfNewSql,
            [("account", account), ("event", eventName), ("time", NowMs())],
            value => value as string ?? throw new InvalidOperationException("The enrolment returned no event.")));

    public async Task<string?> FindEnrollmentAsync(string account, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: false, ct);
        await using var command = Sql.Command(connection,
            "SELECT event FROM accounts WHERE account = @account", ("account", account));
        return await command.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// True only for the call that stored the grant; a repeat gives false. The time comes from the
    /// caller, not from this store's clock, and is kept in whole milliseconds.
    /// </summary>
    public Task<bool> GrantAsync(string account, string eventName, int index, DateTimeOffset time, CancellationToken ct = default) =>
        _writer.EnqueueAsync(new PendingWrite<bool>(GrantSql,
            [("account", account), ("event", eventName), ("idx", index), ("time", time.ToUnixTimeMilliseconds())],
            value => value is not null));

    /// <summary>Runs a statement on the batch writer's own connection, in its turn, and returns its first value (for tests).</summary>
    internal Task<object?> ReadOnWriterAsync(string sql) =>
        _writer.EnqueueAsync(new PendingWrite<object?>(sql, [], value => value));

    /// <summary>
    /// Both filters are optional and combine with AND; with neither, all grants are returned. The
    /// result is in id order in every case, sorted by the database without an account and in memory
    /// with one.
    /// </summary>
    public async Task<IReadOnlyList<GrantRecord>> ListGrantsAsync(string? eventName = null, string? account = null, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: false, ct);
        await using var command = connection.CreateCommand();
        // The condition that is always true lets each filter be appended with AND, whether or not
        // another came before it. Only fixed text is appended; the values travel as parameters.
        StringBuilder text = new("SELECT account, event, idx, granted_ms, id FROM grants WHERE 1 = 1");
        if (eventName is not null)
        {
            text.Append(" AND event = @event");
            Sql.AddParameter(command, "event", eventName);
        }
        if (account is not null)
        {
            text.Append(" AND account = @account");
            Sql.AddParameter(command, "account", account);
        }
        // One account's few grants are put in grant order here. Asked for "ORDER BY id", SQLite walks
        // the event's whole (event, id) index instead of looking the account up: a sync that takes as
        // long as all the event's grants, and whose read holds the write-ahead log from starting over.
        if (account is null)
        {
            text.Append(" ORDER BY id");
        }
        command.CommandText = text.ToString();
        List<(long Id, GrantRecord Grant)> grants = [];
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            grants.Add((reader.GetInt64(4), new GrantRecord(reader.GetString(0), reader.GetString(1), reader.GetInt32(2),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)))));
        }
        return account is null ? [.. grants.Select(row => row.Grant)] : [.. grants.OrderBy(row => row.Id).Select(row => row.Grant)];
    }

    public async Task<EventActivity> GetActivityAsync(string eventName, DateTimeOffset since, int recentCount, CancellationToken ct = default)
    {
        // Checked before any query runs, so a bad count costs no database work.
        ArgumentOutOfRangeException.ThrowIfNegative(recentCount);
        var enrolled = await CountEnrolledAsync(eventName, ct);
        // Totals and recent counts come from one statement, so that they always agree with each other.
        List<RewardGrantCount> perReward = [];
        // The block closes this connection before ListRecentGrantsAsync opens its own. CASE
        // without ELSE gives NULL, which COUNT skips: for grants at 1000, 2000 and 3000 ms with
        // since at 2000, the total is 3 and the recent count 2. Rewards nobody was granted have no
        // entry.
        await using (var connection = await OpenAsync(forWriting: false, ct))
        await using (var counts = Sql.Command(connection,
            "SELECT idx, COUNT(*), COUNT(CASE WHEN granted_ms >= @since THEN 1 END) FROM grants " +
            "WHERE event = @event GROUP BY idx ORDER BY idx",
            ("event", eventName), ("since", since.ToUnixTimeMilliseconds())))
        {
            await using var reader = await counts.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                perReward.Add(new RewardGrantCount(reader.GetInt32(0), reader.GetInt64(1), reader.GetInt64(2)));
            }
        }
        return new EventActivity(enrolled, perReward, await ListRecentGrantsAsync(eventName, recentCount, ct));
    }

    public async Task<long> CountEnrolledAsync(string eventName, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: false, ct);
        await using var count = Sql.Command(connection,
            "SELECT COUNT(*) FROM accounts WHERE event = @event", ("event", eventName));
        return Convert.ToInt64(await count.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Newest first by id, not by grant time. A count of 0 gives an empty list.
    /// </summary>
    public async Task<IReadOnlyList<GrantRecord>> ListRecentGrantsAsync(string eventName, int count, CancellationToken ct = default)
    {
        // The databases differ on a negative LIMIT: SQLite takes it as no limit, while PostgreSQL
        // rejects it.
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        await using var connection = await OpenAsync(forWriting: false, ct);
        await using var latest = Sql.Command(connection,
            "SELECT account, idx, granted_ms FROM grants WHERE event = @event ORDER BY id DESC LIMIT @count",
            ("event", eventName), ("count", count));
        List<GrantRecord> recent = [];
        await using var reader = await latest.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            recent.Add(new GrantRecord(reader.GetString(0), eventName, reader.GetInt32(1),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2))));
        }
        return recent;
    }

    public async Task<long> LastGrantIdAsync(string eventName, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: false, ct);
        await using var last = Sql.Command(connection,
            "SELECT MAX(id) FROM grants WHERE event = @event", ("event", eventName));
        // MAX over no rows still returns one row, holding NULL, which arrives as DBNull rather
        // than null. Both end up as 0, meaning no grants yet.
        return await last.ExecuteScalarAsync(ct) is { } value and not DBNull
            ? Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)
            : 0;
    }

    /// <summary>
    /// The range excludes afterId and includes upToId, so consecutive ranges neither overlap nor
    /// leave a gap: after 10 up to 20 counts ids 11 to 20, and the next call starts after 20.
    /// Dividing whole numbers drops the remainder; with 60,000 as divisor, a grant at 125,000 ms
    /// falls in minute 2. The buckets come in no promised order.
    /// </summary>
    public async Task<IReadOnlyList<GrantBucket>> CountGrantsAsync(string eventName, long afterId, long upToId, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: false, ct);
        // The range walks the (event, id) index, so a read covers only the grants it counts.
        await using var counts = Sql.Command(connection,
            "SELECT idx, granted_ms / @minute, COUNT(*) FROM grants WHERE event = @event AND id > @after AND id <= @upto " +
            "GROUP BY idx, granted_ms / @minute",
            ("event", eventName), ("after", afterId), ("upto", upToId), ("minute", GrantBucket.MillisecondsPerMinute));
        List<GrantBucket> buckets = [];
        await using var reader = await counts.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            buckets.Add(new GrantBucket(reader.GetInt32(0), reader.GetInt64(1), reader.GetInt64(2)));
        }
        return buckets;
    }

    /// <summary>
    /// An override must call this once its own work on the database has stopped; SqliteRewardStore
    /// ends its checkpoint loop first and clears the connection pool after the writer is gone.
    /// </summary>
    public virtual async ValueTask DisposeAsync()
    {
        await _writer.DisposeAsync();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// UTC milliseconds since the Unix epoch, the same unit GrantAsync stores, so the time columns
    /// can be compared with one another.
    /// </summary>
    private static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
