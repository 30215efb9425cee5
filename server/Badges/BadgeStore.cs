using System.Data.Common;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Badges;

/// <summary>The badges issued for grants, one per account, event and reward, in the server's database.</summary>
public sealed class BadgeStore
{
    private const string Columns = "id, credential_id, account, event, idx, jwt, revoked_ms";

    private readonly Func<bool, CancellationToken, Task<DbConnection>> _open;

    private BadgeStore(Func<bool, CancellationToken, Task<DbConnection>> open) => _open = open;

    public static BadgeStore Over(IRewardStore store) => store is SqlRewardStore sql
        ? new BadgeStore(sql.OpenConnectionAsync)
        : throw new ArgumentException("Badges need the server's SQL store.", nameof(store));

    public async Task<List<IssuedBadge>> ListAsync(string account, string eventName, CancellationToken ct = default) =>
        await ReadAsync($"SELECT {Columns} FROM credentials WHERE account = @account AND event = @event AND jwt <> ''", ct,
            ("account", account), ("event", eventName));

    public async Task<IssuedBadge?> FindAsync(string credentialId, CancellationToken ct = default) =>
        (await ReadAsync($"SELECT {Columns} FROM credentials WHERE credential_id = @id", ct, ("id", credentialId))).FirstOrDefault();

    /// <summary>The status indexes of the event's revoked badges.</summary>
    public async Task<List<long>> RevokedAsync(string eventName, CancellationToken ct = default) =>
        [.. (await ReadAsync($"SELECT {Columns} FROM credentials WHERE event = @event AND revoked_ms IS NOT NULL", ct, ("event", eventName)))
            .Select(badge => badge.StatusIndex)];

    /// <summary>
    /// Stores the badge of a grant that has none: the row is made first, since the badge names its own
    /// row as its place in the status list, and signed in the same transaction. When another instance
    /// got there first, its badge is returned.
    /// </summary>
    public async Task<string> IssueAsync(string credentialId, string account, string eventName, int rewardIndex, DateTimeOffset issued,
        Func<long, string> sign, CancellationToken ct = default)
    {
        await using (var connection = await _open(true, ct))
        await using (var transaction = await connection.BeginTransactionAsync(ct))
        {
            long? id;
            await using (var insert = Sql.Command(connection,
                "INSERT INTO credentials (credential_id, account, event, idx, jwt, issued_ms) VALUES (@id, @account, @event, @idx, '', @time) " +
                "ON CONFLICT (account, event, idx) DO NOTHING RETURNING id",
                ("id", credentialId), ("account", account), ("event", eventName), ("idx", rewardIndex), ("time", issued.ToUnixTimeMilliseconds())))
            {
                insert.Transaction = transaction;
                id = await insert.ExecuteScalarAsync(ct) is { } value ? Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) : null;
            }
            if (id is { } row)
            {
                var jwt = sign(row);
                await using var update = Sql.Command(connection, "UPDATE credentials SET jwt = @jwt WHERE id = @row", ("jwt", jwt), ("row", row));
                update.Transaction = transaction;
                await update.ExecuteNonQueryAsync(ct);
                await transaction.CommitAsync(ct);
                return jwt;
            }
        }
        var existing = await ReadAsync($"SELECT {Columns} FROM credentials WHERE account = @account AND event = @event AND idx = @idx", ct,
            ("account", account), ("event", eventName), ("idx", rewardIndex));
        return existing.Single().Jwt;
    }

    /// <summary>Marks the badges of the account's grants revoked (one reward, or all of the event when null); returns how many.</summary>
    public async Task<int> RevokeAsync(string eventName, string account, int? rewardIndex, DateTimeOffset time, CancellationToken ct = default)
    {
        await using var connection = await _open(true, ct);
        await using var command = Sql.Command(connection,
            "UPDATE credentials SET revoked_ms = @time WHERE event = @event AND account = @account AND revoked_ms IS NULL",
            ("time", time.ToUnixTimeMilliseconds()), ("event", eventName), ("account", account));
        if (rewardIndex is { } index)
        {
            command.CommandText += " AND idx = @idx";
            Sql.AddParameter(command, "idx", index);
        }
        return await command.ExecuteNonQueryAsync(ct);
    }

    private async Task<List<IssuedBadge>> ReadAsync(string text, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var connection = await _open(false, ct);
        await using var command = Sql.Command(connection, text, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        List<IssuedBadge> badges = [];
        while (await reader.ReadAsync(ct))
        {
            badges.Add(new IssuedBadge(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt32(4),
                reader.GetString(5), reader.IsDBNull(6) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(6))));
        }
        return badges;
    }
}
