using Keepsake.Server.Demo;
using Keepsake.Server.Storage;
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests;

/// <summary>Grants and first enrolments share one writer and its transactions; none of them may be lost or doubled.</summary>
public sealed class BatchWriterTests
{
    // Every wait on the writer is bounded, so that a write it loses fails the test instead of hanging the run.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Enrolments_and_grants_at_once_keep_every_grant_and_each_enrolment_once(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var store = await storage.OpenStoreAsync();
        await DemoSeed.SeedAsync(store).WaitAsync(Bound);
        await store.CreateEventAsync("expo").WaitAsync(Bound);
        string[] known = [.. Enumerable.Range(0, 150).Select(i => $"known-{i:D3}.near")];
        string[] newcomers = [.. Enumerable.Range(0, 300).Select(i => $"new-{i:D3}.near")];
        await store.EnrollAsync(known, "demo").WaitAsync(Bound);

        // Every grant asked twice and every newcomer enrolled twice, once for each event, all
        // interleaved so that the batches mix both kinds and hold repeats of one another.
        List<Task<bool>> grants = [];
        List<(string Account, Task<string> Event)> enrolments = [];
        for (var i = 0; i < known.Length * 7; i++)
        {
            var account = known[i / 7];
            grants.Add(store.GrantAsync(account, "demo", i % 7, DateTimeOffset.UtcNow));
            if (i < newcomers.Length * 2)
            {
                var newcomer = newcomers[i / 2];
                enrolments.Add((newcomer, store.EnrollIfNewAsync(newcomer, i % 2 == 0 ? "demo" : "expo")));
            }
            grants.Add(store.GrantAsync(account, "demo", i % 7, DateTimeOffset.UtcNow));
        }
        var stored = await Task.WhenAll(grants).WaitAsync(Bound);
        await Task.WhenAll(enrolments.Select(enrolment => enrolment.Event)).WaitAsync(Bound);

        Assert.Equal(known.Length * 7, stored.Count(newly => newly));
        var records = await store.ListGrantsAsync("demo").WaitAsync(Bound);
        Assert.Equal(known.Length * 7, records.Select(grant => (grant.Account, grant.RewardIndex)).Distinct().Count());
        Assert.Equal(known.Length * 7, records.Count);
        foreach (var account in enrolments.GroupBy(enrolment => enrolment.Account))
        {
            // The first enrolment decides; the second one answers the event already stored.
            var answered = await Task.WhenAll(account.Select(enrolment => enrolment.Event)).WaitAsync(Bound);
            Assert.Equal(["demo", "demo"], answered);
            Assert.Equal("demo", await store.FindEnrollmentAsync(account.Key).WaitAsync(Bound));
        }
    }

    [Theory]
    [InlineData(SqliteSynchronous.Full, 2)]
    [InlineData(SqliteSynchronous.Normal, 1)]
    public async Task The_writer_s_own_connection_flushes_as_configured(SqliteSynchronous synchronous, long pragmaValue)
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using SqliteRewardStore store = new($"Data Source={storage.Setting}", synchronous);
        await store.EnsureSchemaAsync().WaitAsync(Bound);

        // Read on the connection the grants are written on, in the writer's turn, not on a fresh one.
        Assert.Equal(pragmaValue, await store.ReadOnWriterAsync("PRAGMA synchronous").WaitAsync(Bound));
        Assert.Equal(0L, await store.ReadOnWriterAsync("PRAGMA wal_autocheckpoint").WaitAsync(Bound));
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task A_write_that_fails_fails_alone_and_the_writer_goes_on(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var store = await storage.OpenStoreAsync();
        await DemoSeed.SeedAsync(store).WaitAsync(Bound);
        string[] accounts = [.. Enumerable.Range(0, 60).Select(i => $"fail-{i:D2}.near")];
        await store.EnrollAsync(accounts, "demo").WaitAsync(Bound);

        // A reward the event does not have breaks the foreign key: that one grant fails, the batch it
        // shared a transaction with does not.
        Task<bool>[] good = [.. accounts.Select((account, i) => store.GrantAsync(account, "demo", i % 7, DateTimeOffset.UtcNow))];
        var bad = store.GrantAsync(accounts[0], "demo", 29, DateTimeOffset.UtcNow);
        var enrolment = store.EnrollIfNewAsync("after.near", "demo");

        Assert.All(await Task.WhenAll(good).WaitAsync(Bound), Assert.True);
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => bad.WaitAsync(Bound));
        Assert.Equal("demo", await enrolment.WaitAsync(Bound));
        Assert.True(await store.GrantAsync("after.near", "demo", 0, DateTimeOffset.UtcNow).WaitAsync(Bound));
        Assert.Equal(accounts.Length + 1, (await store.ListGrantsAsync("demo").WaitAsync(Bound)).Count);
    }
}
