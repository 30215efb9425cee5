using System.Data.Common;
using System.Security.Cryptography;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Stands;

/// <summary>
/// The stands and their printable links, kept in the server's database so that every instance over
/// it derives and accepts the same codes.
/// </summary>
public sealed class StandStore
{
    private const string Columns = "id, event, idx, secret, step_s, grace_s, accepted, stale";

    private readonly Func<bool, CancellationToken, Task<DbConnection>> _open;
    private readonly TimeProvider _clock;

    internal StandStore(Func<bool, CancellationToken, Task<DbConnection>> open, TimeProvider clock)
    {
        _open = open;
        _clock = clock;
    }

    /// <summary>The stand store over the database of a server's store.</summary>
    public static StandStore Over(IRewardStore store, TimeProvider? clock = null) => store is SqlRewardStore sql
        ? new StandStore(sql.OpenConnectionAsync, clock ?? TimeProvider.System)
        : throw new ArgumentException("Stands need the server's SQL store.", nameof(store));

    /// <summary>
    /// Gives the reward a stand with the step and grace, or changes them on the stand it has; its
    /// secret and id stay, so a screen already showing keeps working.
    /// </summary>
    public async Task<Stand> PutAsync(string eventName, int rewardIndex, TimeSpan step, TimeSpan grace, CancellationToken ct = default)
    {
        Stand.CheckTimes(step, grace);
        await using (var connection = await _open(true, ct))
        {
            await using var command = Sql.Command(connection,
                "INSERT INTO stands (id, event, idx, secret, step_s, grace_s, created_ms) " +
                "VALUES (@id, @event, @idx, @secret, @step, @grace, @time) " +
                "ON CONFLICT (event, idx) DO UPDATE SET step_s = excluded.step_s, grace_s = excluded.grace_s",
                ("id", Convert.ToHexString(RandomNumberGenerator.GetBytes(8))), ("event", eventName), ("idx", rewardIndex),
                ("secret", RandomNumberGenerator.GetBytes(32)), ("step", (int)step.TotalSeconds), ("grace", (int)grace.TotalSeconds),
                ("time", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
            await command.ExecuteNonQueryAsync(ct);
        }
        return (await FindAsync(eventName, rewardIndex, ct))!.Stand;
    }

    /// <summary>Takes the stand away (its links with it); the reward's printed codes then grant again.</summary>
    public async Task<bool> RemoveAsync(string eventName, int rewardIndex, CancellationToken ct = default)
    {
        await using var connection = await _open(true, ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        await using (var links = Sql.Command(connection,
            "DELETE FROM stand_links WHERE stand_id IN (SELECT id FROM stands WHERE event = @event AND idx = @idx)",
            ("event", eventName), ("idx", rewardIndex)))
        {
            links.Transaction = transaction;
            await links.ExecuteNonQueryAsync(ct);
        }
        await using var command = Sql.Command(connection,
            "DELETE FROM stands WHERE event = @event AND idx = @idx", ("event", eventName), ("idx", rewardIndex));
        command.Transaction = transaction;
        var removed = await command.ExecuteNonQueryAsync(ct) == 1;
        await transaction.CommitAsync(ct);
        return removed;
    }

    public async Task<StandCounts?> FindAsync(string standId, CancellationToken ct = default) =>
        (await ReadAsync($"SELECT {Columns} FROM stands WHERE id = @id", ct, ("id", standId))).FirstOrDefault();

    public async Task<StandCounts?> FindAsync(string eventName, int rewardIndex, CancellationToken ct = default) =>
        (await ReadAsync($"SELECT {Columns} FROM stands WHERE event = @event AND idx = @idx", ct,
            ("event", eventName), ("idx", rewardIndex))).FirstOrDefault();

    /// <summary>The event's stands in reward order, with their counts.</summary>
    public Task<List<StandCounts>> ListAsync(string eventName, CancellationToken ct = default) =>
        ReadAsync($"SELECT {Columns} FROM stands WHERE event = @event ORDER BY idx", ct, ("event", eventName));

    /// <summary>Counts one check-in by a current code, or one stale code refused.</summary>
    public async Task CountAsync(string standId, bool accepted, CancellationToken ct = default)
    {
        var column = accepted ? "accepted" : "stale";
        await using var connection = await _open(true, ct);
        await using var command = Sql.Command(connection,
            $"UPDATE stands SET {column} = {column} + 1 WHERE id = @id", ("id", standId));
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>A new printable link to the stand's screen; the token returned is the only copy.</summary>
    public async Task<string> AddLinkAsync(string standId, CancellationToken ct = default)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');
        await using var connection = await _open(true, ct);
        await using var command = Sql.Command(connection,
            "INSERT INTO stand_links (token_hash, stand_id, created_ms) VALUES (@hash, @stand, @time)",
            ("hash", Digest(token)), ("stand", standId), ("time", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
        await command.ExecuteNonQueryAsync(ct);
        return token;
    }

    /// <summary>The stand a link's token opens, or null for an unknown or revoked token.</summary>
    public async Task<string?> FindLinkAsync(string token, CancellationToken ct = default)
    {
        if (token.Length is 0 or > 256)
        {
            return null;
        }
        await using var connection = await _open(false, ct);
        await using var command = Sql.Command(connection,
            "SELECT stand_id FROM stand_links WHERE token_hash = @hash AND revoked_ms IS NULL", ("hash", Digest(token)));
        return await command.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>Revokes every link to the stand; returns how many were open.</summary>
    public async Task<int> RevokeLinksAsync(string standId, CancellationToken ct = default)
    {
        await using var connection = await _open(true, ct);
        await using var command = Sql.Command(connection,
            "UPDATE stand_links SET revoked_ms = @time WHERE stand_id = @stand AND revoked_ms IS NULL",
            ("stand", standId), ("time", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return await command.ExecuteNonQueryAsync(ct);
    }

    private static string Digest(string token) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    private async Task<List<StandCounts>> ReadAsync(string text, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var connection = await _open(false, ct);
        await using var command = Sql.Command(connection, text, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        List<StandCounts> stands = [];
        while (await reader.ReadAsync(ct))
        {
            Stand stand = new(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), (byte[])reader.GetValue(3),
                TimeSpan.FromSeconds(reader.GetInt32(4)), TimeSpan.FromSeconds(reader.GetInt32(5)));
            stands.Add(new StandCounts(stand, reader.GetInt64(6), reader.GetInt64(7)));
        }
        return stands;
    }
}
