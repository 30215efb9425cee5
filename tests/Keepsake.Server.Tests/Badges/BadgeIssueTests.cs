/*
 * Follows badges from the check-in that grants them to the checks made on them afterwards. The
 * tests sign an account in, obtain the badge as a JWT through a check-in, and then examine it in
 * two ways: locally with BadgeCheck and the published key, and through the server's own /verify/
 * address. Revocation, altered text, a foreign key and a second server instance each change one
 * condition of that path. BadgeAsync and VerifyAsync carry the two HTTP steps, and the browser
 * tests use BadgeAsync too.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Jose;
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests.Badges;

/// <summary>Every grant's badge: what it says, that it checks against the published key, and what it keeps secret.</summary>
public sealed class BadgeIssueTests
{
    /// <summary>
    /// The privacy check searches for "zoe", a part of this name, so the two must be changed
    /// together.
    /// </summary>
    private const string Account = "zoe.visitor.near";

    [Fact]
    public async Task A_check_in_answer_carries_a_signed_open_badge_of_the_grant_that_names_no_account()
    {
        // The server runs on the test's clock, so the badge's validFrom can be compared with an
        // exact time instead of a range.
        ManualClock clock = new();
        await using var server = await RunningServer.StartAsync(clock: clock);
        await server.SignInAsync(Account);
        var grantedAt = clock.GetUtcNow();

        // GetStringAsync throws on a status that is not a success, so a refused check-in ends the
        // test here.
        var answer = JsonDocument.Parse(await server.Client.GetStringAsync(AppAddress.Checkin(server.BaseUrl, Account, await server.DemoCodeAsync(3)))).RootElement;
        var jwt = answer.GetProperty("credential").GetString()!;
        using var key = await BadgeCheck.PublishedKeyAsync(server.Client, server.BaseUrl);
        var credential = BadgeCheck.Decode(jwt, key).RootElement;

        Assert.Equal((3, "Green Square"), (answer.GetProperty("index").GetInt32(), answer.GetProperty("title").GetString()));
        Assert.Equal("vc+jwt", JWT.Headers(jwt)["typ"]);
        Assert.Equal(["https://www.w3.org/ns/credentials/v2", "https://purl.imsglobal.org/spec/ob/v3p0/context-3.0.3.json"], Strings(credential.GetProperty("@context")));
        Assert.Equal(["VerifiableCredential", "OpenBadgeCredential"], Strings(credential.GetProperty("type")));
        Assert.Equal("demo", credential.GetProperty("issuer").GetProperty("name").GetString());
        // DateTime equality compares ticks and ignores the kind. Without AdjustToUniversal the
        // parsed time would be converted to local time and differ on a machine outside UTC.
        Assert.Equal(grantedAt.UtcDateTime, DateTime.Parse(credential.GetProperty("validFrom").GetString()!, null, System.Globalization.DateTimeStyles.AdjustToUniversal));
        var achievement = credential.GetProperty("credentialSubject").GetProperty("achievement");
        Assert.Equal("Green Square", achievement.GetProperty("name").GetString());
        Assert.Equal("You tried the food court.", achievement.GetProperty("description").GetString());
        Assert.Equal($"{server.BaseUrl}/pictures/demo/3.png", achievement.GetProperty("image").GetProperty("id").GetString());
        Assert.Contains("Green Square", achievement.GetProperty("criteria").GetProperty("narrative").GetString());
        var status = credential.GetProperty("credentialStatus");
        Assert.Equal(("BitstringStatusListEntry", "revocation"), (status.GetProperty("type").GetString(), status.GetProperty("statusPurpose").GetString()));

        // The visitor proves the badge is theirs by telling the account id; nothing in it reads it out.
        var identity = Assert.Single(credential.GetProperty("credentialSubject").GetProperty("identifier").EnumerateArray());
        Assert.True(identity.GetProperty("hashed").GetBoolean());
        var salt = identity.GetProperty("salt").GetString()!;
        // The hash covers the account followed directly by the salt, as UTF-8, and is written in
        // lowercase hex. Swapping the two or using uppercase would no longer match.
        Assert.Equal("sha256$" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Account + salt))), identity.GetProperty("identityHash").GetString());
        // Header and payload are base64url, where a readable name would not show, so both are
        // decoded before the search. The raw token is appended so that the Base64 form of the
        // account can be looked for as well.
        var everything = Encoding.UTF8.GetString(Base64Url.Decode(jwt.Split('.')[0])) + Encoding.UTF8.GetString(Base64Url.Decode(jwt.Split('.')[1])) + jwt;
        Assert.DoesNotContain("zoe", everything, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(Account)), everything);
    }

    [Fact]
    public async Task One_changed_byte_anywhere_in_the_badge_breaks_its_signature()
    {
        await using var server = await RunningServer.StartAsync();
        await server.SignInAsync(Account);
        var jwt = await BadgeAsync(server, 2);
        using var key = await BadgeCheck.PublishedKeyAsync(server.Client, server.BaseUrl);
        var parts = jwt.Split('.');
        // The places fall in the header, near the start and in the middle of the payload, and in
        // the signature. With a 40-character header the dot is at 40 and the payload starts at 41,
        // so the second place is 45. The last one stays off the final character: 64 signature
        // bytes take 86 characters, or 516 bits, so the final character has 4 unused bits and
        // changing it might leave the signature bytes the same.
        int[] places = [1, parts[0].Length + 5, parts[0].Length + 1 + parts[1].Length / 2, jwt.Length - 6];

        // The untouched badge must decode first; otherwise the failures below could have a cause
        // other than the changed character.
        BadgeCheck.Decode(jwt, key).Dispose();
        foreach (var place in places)
        {
            // The replacement always differs from the character it replaces, keeps the length and
            // stays within the base64url alphabet.
            var changed = jwt[..place] + (jwt[place] == 'A' ? 'B' : 'A') + jwt[(place + 1)..];
            // The exception type depends on the place: a changed header may stop being readable
            // JSON, while a changed payload or signature fails the signature check.
            Assert.ThrowsAny<Exception>(() => BadgeCheck.Decode(changed, key));
            var verdict = await VerifyAsync(server, Encoding.UTF8.GetBytes(changed));
            Assert.Equal("invalid", verdict.GetProperty("verdict").GetString());
        }
    }

    [Fact]
    public async Task The_sync_answer_carries_the_same_badge_and_an_unchanged_reward_object_for_the_app()
    {
        await using var server = await RunningServer.StartAsync();
        await server.SignInAsync(Account);
        // The check-in has to come first, since it makes the grant that the sync answer then
        // lists.
        var fromCheckin = await BadgeAsync(server, 0);

        var sync = JsonDocument.Parse(await server.Client.GetStringAsync(AppAddress.Sync(server.BaseUrl, Account))).RootElement;

        var reward = Assert.Single(sync.EnumerateArray());
        // The comparison includes the order of the members, so a new or moved member fails here.
        Assert.Equal(["index", "got", "title", "description", "credential"], reward.EnumerateObject().Select(member => member.Name));
        // ECDSA signatures normally contain a random part, so equal text means the same signed
        // badge came back and not one signed anew.
        Assert.Equal(fromCheckin, reward.GetProperty("credential").GetString());
    }

    [Fact]
    public async Task A_revoked_badge_is_marked_in_the_status_list_and_the_verify_page_says_revoked()
    {
        await using var server = await RunningServer.StartAsync();
        await server.SignInAsync(Account);
        var jwt = await BadgeAsync(server, 1);
        // A second badge is granted and never revoked, so the status list is checked with more
        // than one grant in the storage.
        await BadgeAsync(server, 4);
        using var key = await BadgeCheck.PublishedKeyAsync(server.Client, server.BaseUrl);
        var entry = BadgeCheck.Decode(jwt, key).RootElement.GetProperty("credentialStatus");
        // The index is a JSON string in the entry, so it is parsed from text rather than read as a
        // number.
        var index = long.Parse(entry.GetProperty("statusListIndex").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        // Taken before the revocation, to show that the later verdict comes from the command and
        // not from a badge that never verified.
        var before = await VerifyAsync(server, Encoding.UTF8.GetBytes(jwt));

        // The command works on the server's storage while the server keeps running, so the checks
        // below also show that the server picks up a change it did not make through its own HTTP
        // answers.
        var exit = await CommandLine.RunAsync("--storage", server.StorageSetting, "revoke", "--event", "demo", "--account", Account, "--reward", "1");

        Assert.Equal(0, exit.ExitCode);
        Assert.Equal(("valid", "Orange Triangle", "demo"), (before.GetProperty("verdict").GetString(), before.GetProperty("reward").GetString(), before.GetProperty("event").GetString()));
        Assert.Equal("revoked", (await VerifyAsync(server, Encoding.UTF8.GetBytes(jwt))).GetProperty("verdict").GetString());
        // The list is fetched from the address inside the badge and is itself a JWT signed with
        // the same key, so it goes through the same decoding.
        var list = await server.Client.GetStringAsync(entry.GetProperty("statusListCredential").GetString());
        var encoded = BadgeCheck.Decode(list, key).RootElement.GetProperty("credentialSubject").GetProperty("encodedList").GetString()!;
        Assert.True(Keepsake.Server.Badges.StatusList.IsSet(encoded, index));
        Assert.False(Keepsake.Server.Badges.StatusList.IsSet(encoded, index + 1));
        // Revoking the same grant again is reported with exit code 1, unlike the first time.
        Assert.Equal(1, (await CommandLine.RunAsync("--storage", server.StorageSetting, "revoke", "--event", "demo", "--account", Account, "--reward", "1")).ExitCode);
    }

    [Fact]
    public async Task A_badge_of_another_key_is_invalid_on_the_verify_page()
    {
        await using var server = await RunningServer.StartAsync();
        using var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The token is well formed and correctly signed with ES256, but under a key that the
        // server does not publish.
        var forged = JWT.Encode("""{"id":"urn:uuid:1","credentialSubject":{"achievement":{"name":"Gold Star"}}}""", stranger, JwsAlgorithm.ES256,
            new Dictionary<string, object> { ["typ"] = "vc+jwt" });

        var verdict = await VerifyAsync(server, Encoding.UTF8.GetBytes(forged));

        Assert.Equal("invalid", verdict.GetProperty("verdict").GetString());
    }

    [PostgresFact]
    public async Task Instances_on_one_PostgreSQL_database_sign_with_one_key_and_verify_each_others_badges()
    {
        await using var first = await RunningServer.StartAsync(TestStorage.Postgres);
        await using var second = await first.StartPeerAsync();
        await first.SignInAsync(Account);
        var jwt = await BadgeAsync(first, 5);

        // The key comes from the second instance and the badge from the first, so decoding
        // succeeds only if both use one key pair.
        using var key = await BadgeCheck.PublishedKeyAsync(first.Client, second.BaseUrl);
        BadgeCheck.Decode(jwt, key).Dispose();
        using var verdict = await first.Client.PostAsync(second.BaseUrl + "/verify/", new ByteArrayContent(Encoding.UTF8.GetBytes(jwt)));
        Assert.Contains("\"verdict\":\"valid\"", await verdict.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Makes a real check-in and returns its credential, so the account must be signed in
    /// beforehand and the call leaves a grant behind.
    /// </summary>
    internal static async Task<string> BadgeAsync(RunningServer server, int reward, string account = Account)
    {
        var body = await server.Client.GetStringAsync(AppAddress.Checkin(server.BaseUrl, account, await server.DemoCodeAsync(reward)));
        return JsonDocument.Parse(body).RootElement.GetProperty("credential").GetString()!;
    }

    internal static async Task<JsonElement> VerifyAsync(RunningServer server, byte[] upload)
    {
        using var response = await server.Client.PostAsync(server.BaseUrl + "/verify/", new ByteArrayContent(upload));
        // An invalid or revoked badge is also answered with a success status; the outcome is in
        // the body's verdict, which callers must read.
        Assert.True(response.IsSuccessStatusCode);
        // Clone detaches the element from its JsonDocument, so callers can keep it without owning
        // that document.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private static List<string?> Strings(JsonElement array) => [.. array.EnumerateArray().Select(item => item.GetString())];
}
