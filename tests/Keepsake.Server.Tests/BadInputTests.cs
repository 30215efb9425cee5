/*
 * Sends malformed or unusable requests to a running server and checks both the answer and the
 * database behind it. Each theory row supplies a name for the failure message and a request
 * target, in which the test puts a real code before sending it. The answer passes as a 4xx or as
 * the exact grants-nothing body, and then the tables are counted directly through SQLite. xUnit
 * builds a new instance for each case, so each gets its own server and the row counts start from
 * the same state.
 */
using Keepsake.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Keepsake.Server.Tests;

/// <summary>Malformed requests get a clear 4xx or the grants-nothing answer, never a 5xx, and leave nothing stored.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    /// <summary>
    /// Compared with the body as plain text, so member order and spacing count as well as the
    /// values.
    /// </summary>
    private const string Nothing = """{"index":-1,"got":false,"title":"","description":""}""";

    private RunningServer _server = null!;

    /// <summary>
    /// Signing in adds the one accounts row that the theory later expects to find, so another
    /// sign-in here would break that count.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync();
        // A signed-in account and a valid code, so that only the malformed part can stop a grant.
        await _server.SignInAsync("alice.near");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// These rows are built statically, before a server exists, so {code} stands in for a code that
    /// is only known once the test runs.
    /// </summary>
    public static TheoryData<string, string> Requests()
    {
        string huge = new('a', 10_000);
        string long1000 = new('a', 1_000);
        return new TheoryData<string, string>
        {
            { "count without nearid", "/status" },
            { "count without quote", "/status?nearid=bob.near" },
            { "count with empty account", "/status?nearid='" },
            { "count with bad escape", "/status?nearid='bob%ZZ" },
            { "count with truncated UTF-8", "/status?nearid='bob%C3" },
            { "count with bare quote inside", "/status?nearid='bob'x" },
            { "count with nearid twice", "/status?nearid='bob&nearid='carl" },
            { "count with control character", "/status?nearid='bob%0A" },
            { "count with 1,000-char account", "/status?nearid='" + long1000 },
            { "count with 10,000-char account", "/status?nearid='" + huge },
            { "links without nearid", "/rewards" },
            { "sync with bad escape", "/rewards?nearid=bob%ZZ?nearid='bob%ZZ" },
            { "sync with two different accounts", "/rewards?nearid=alice.near?nearid='bob.near" },
            { "sync with 10,000-char account", "/rewards?nearid=" + huge },
            { "checkin without qr", "/checkin?nearid='alice.near'" },
            { "checkin without nearid", "/checkin?qr='{code}'" },
            { "checkin without quotes", "/checkin?nearid=alice.near&qr={code}" },
            { "checkin without closing quote", "/checkin?nearid='alice.near&qr='{code}" },
            { "checkin with empty code", "/checkin?nearid='alice.near'&qr=''" },
            { "checkin with bad escape in code", "/checkin?nearid='alice.near'&qr='{code}%ZZ'" },
            { "checkin with truncated UTF-8 in code", "/checkin?nearid='alice.near'&qr='{code}%C3'" },
            { "checkin with bad escape in account", "/checkin?nearid='alice%G1'&qr='{code}'" },
            { "checkin with 10,000-char code", "/checkin?nearid='alice.near'&qr='" + huge + "'" },
            { "checkin with 10,000-char account", "/checkin?nearid='" + huge + "'&qr='{code}'" },
            { "checkin with unknown code", "/checkin?nearid='alice.near'&qr='NOSUCHCODE234567'" },
            { "checkin by unknown account", "/checkin?nearid='stranger.near'&qr='{code}'" },
            { "picture of no reward", "/pictures/demo/29.png" },
            { "picture of no event", "/pictures/nosuch/0.png" },
        };
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Is_refused_or_grants_nothing_and_stores_nothing(string name, string pathAndQuery)
    {
        // A row without the placeholder passes through Replace unchanged, and its target is sent
        // as written.
        var code = await _server.DemoCodeAsync(0);
        var target = pathAndQuery.Replace("{code}", code);

        (var status, var body) = await RawHttp.GetAsync(_server.Host.BaseAddress, target);

        // A 404 passes, a 200 passes only with the exact empty answer, and a 500 or a redirect
        // fails. Math.Min keeps the range valid when the body is shorter than 80 characters.
        Assert.True(status is >= 400 and < 500 || (status == 200 && body == Nothing),
            $"{name}: HTTP {status} \"{body[..Math.Min(body.Length, 80)]}\"");
        // The single account is the one signed in during setup, so a request naming bob.near or
        // stranger.near must not have added a row.
        Assert.Equal(0L, await CountRowsAsync("grants"));
        Assert.Equal(1L, await CountRowsAsync("accounts"));
    }

    [Fact]
    public async Task A_refusal_says_what_is_wrong()
    {
        (var status, var body) = await _server.GetAsync(_server.BaseUrl + "/checkin?nearid='alice.near'");

        Assert.Equal((400, "qr is missing"), (status, body));
    }

    private async Task<long> CountRowsAsync(string table)
    {
        // Reads the storage directly as an SQLite file, so the count does not depend on what the
        // server reports over HTTP.
        await using SqliteConnection connection = new($"Data Source={_server.StorageSetting}");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // A table name cannot be an SQL parameter, hence the interpolation; the callers pass only
        // literals.
        command.CommandText = $"SELECT COUNT(*) FROM {table}";
        // SQLite returns the count as a boxed long, so unboxing it as an int would throw. COUNT(*)
        // yields a row even for an empty table, so the result is not null.
        return (long)(await command.ExecuteScalarAsync())!;
    }
}
