using System.Data.Common;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Badges;

/// <summary>
/// What the badges are made from: the grants (a badge's place in the status list is its grant's id) and
/// the grants whose badges were revoked. Issuing a badge writes nothing, so a check-in costs no more
/// commits than before.
/// </summary>
public sealed class BadgeStore
{
    private readonly Func<bool, CancellationToken, Task<DbConnection>> _open;

    private BadgeStore(Func<bool, CancellationToken, Task<DbConnection>> open) => _open = open;

    public static BadgeStore Over(IRewardStore store) => store is SqlRewardStore sql
        ? new BadgeStore(sql.OpenConnectionAsync)
        : throw new ArgumentException("Badges need the server's SQL store.", nameof(store));

    /// <summary>A grant as its badge names it.</summary>
    public sealed record Grant(long Id, string Account, string EventName, int RewardIndex, DateTimeOffset Time);

    /// <summary>The account's grants in the event, by reward index.</summary>
    public async Task<Dictionary<int, Grant>> GrantsAsync(string account, string eventName, CancellationToken ct = default) =>
        (await ReadAsync("SELECT id, account, event, idx, granted_ms FROM grants WHERE account = @account AND event = @event", ct,
            ("account", account), ("event", eventName))).ToDictionary(grant => grant.RewardIndex);

    public async Task<Grant?> FindGrantAsync(long id, CancellationToken ct = default) =>
        (await ReadAsync("SELECT id, account, event, idx, granted_ms FROM grants WHERE id = @id", ct, ("id", id))).FirstOrDefault();

    public async Task<bool> IsRevokedAsync(long grantId, CancellationToken ct = default)
    {
        await using var connection = await _open(false, ct);
        await using var command = Sql.Command(connection, "SELECT 1 FROM revoked_grants WHERE grant_id = @id", ("id", grantId));
        return await command.ExecuteScalarAsync(ct) is not null;
    }

    /// <summary>The status indexes (grant ids) of the event's revoked badges.</summary>
    public async Task<List<long>> RevokedAsync(string eventName, CancellationToken ct = default)
    {
        await using var connection = await _open(false, ct);
        await using var command = Sql.Command(connection, "SELECT grant_id FROM revoked_grants WHERE event = @event", ("event", eventName));
        await using var reader = await command.ExecuteReaderAsync(ct);
        List<long> revoked = [];
        while (await reader.ReadAsync(ct))
        {
            revoked.Add(reader.GetInt64(0));
        }
        return revoked;
    }

    /// <summary>Revokes the badges of the account's grants in the event (one reward, or all when null); returns how many were not revoked yet.</summary>
    public async Task<int> RevokeAsync(string eventName, string account, int? rewardIndex, DateTimeOffset time, CancellationToken ct = default)
    {
        await using var connection = await _open(true, ct);
        await using var command = Sql.Command(connection,
            "INSERT INTO revoked_grants (grant_id, event, revoked_ms) SELECT id, event, @time FROM grants " +
            "WHERE event = @event AND account = @account",
            ("time", time.ToUnixTimeMilliseconds()), ("event", eventName), ("account", account));
        if (rewardIndex is { } index)
        {
            command.CommandText += " AND idx = @idx";
            Sql.AddParameter(command, "idx", index);
        }
        command.CommandText += " ON CONFLICT (grant_id) DO NOTHING";
        return await command.ExecuteNonQueryAsync(ct);
    }

    private async Task<List<Grant>> ReadAsync(string text, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var connection = await _open(false, ct);
        await using var command = Sql.Command(connection, text, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        List<Grant> grants = [];
        while (await reader.ReadAsync(ct))
        {
            grants.Add(new Grant(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4))));
        }
        return grants;
    }
}
