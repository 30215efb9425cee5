/*
 * Pins down the organiser token from creation to use: matching, session values derived from it,
 * the file that keeps it and the line printed at start. Most tests build a token with
 * OrganiserToken.Given and need neither server nor storage. Session checks take the current time
 * and the lifetime as arguments, so expiry is tested without waiting. Only the shared-file test
 * touches the disk, in a temporary folder that it deletes.
 */
using Keepsake.Server.Dashboard;
using Keepsake.Server.Organiser;

namespace Keepsake.Server.Tests.Dashboard;

/// <summary>The organiser token: what it accepts, what it refuses, and the start line that hands it over.</summary>
public sealed class OrganiserTokenTests
{
    private const string Chosen = "correct-horse-battery-staple";

    /// <summary>
    /// The near misses are one character short, one character long and a change of case. Empty and
    /// null candidates must give false and not throw.
    /// </summary>
    [Theory]
    [InlineData(Chosen, true)]
    [InlineData("correct-horse-battery-stapl", false)]
    [InlineData("correct-horse-battery-staple!", false)]
    [InlineData("CORRECT-HORSE-BATTERY-STAPLE", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_the_exact_token_matches(string? candidate, bool matches)
    {
        var token = OrganiserToken.Given(Chosen);

        Assert.Equal(matches, token.Matches(candidate));
    }

    /// <summary>
    /// Each row builds a cookie value from the token and the time at which it is checked. With a
    /// check at 10:00 and a lifetime of 12 hours, a value issued at 22:00 the day before still
    /// opens, while one from 21:59:59 does not. The row with its time moved on swaps the Unix
    /// seconds between the two dots for the present ones, so the rest of the value has to vouch for
    /// the time.
    /// </summary>
    public static TheoryData<string, Func<OrganiserToken, DateTimeOffset, string?>, bool> Sessions() => new()
    {
        { "just issued", (token, now) => token.SessionValue(now), true },
        { "at the end of its lifetime", (token, now) => token.SessionValue(now - TimeSpan.FromHours(12)), true },
        { "a second past it", (token, now) => token.SessionValue(now - TimeSpan.FromHours(12) - TimeSpan.FromSeconds(1)), false },
        { "from another instance's clock a little ahead", (token, now) => token.SessionValue(now.AddSeconds(30)), true },
        { "issued in the future", (token, now) => token.SessionValue(now.AddHours(1)), false },
        { "its time moved on", (token, now) => token.SessionValue(now.AddHours(-13)).Replace($".{now.AddHours(-13).ToUnixTimeSeconds()}.", $".{now.ToUnixTimeSeconds()}."), false },
        { "of another token", (_, now) => OrganiserToken.Given(Chosen + "2").SessionValue(now), false },
        { "the token itself", (token, _) => token.Value, false },
        { "garbage", (_, _) => "s1.12.abc", false },
        { "no cookie", (_, _) => null, false },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void A_session_cookie_opens_the_dashboard_for_its_lifetime_only(string what, Func<OrganiserToken, DateTimeOffset, string?> cookie, bool opens)
    {
        var token = OrganiserToken.Given(Chosen);
        var now = new DateTimeOffset(2027, 1, 2, 10, 0, 0, TimeSpan.Zero);

        // The comparison goes through Assert.True so that a failure can name the row.
        Assert.True(opens == token.MatchesSession(cookie(token, now), now, TimeSpan.FromHours(12)), what);
    }

    [Fact]
    public void The_session_value_is_derived_from_the_token_and_the_same_for_every_instance_that_shares_it()
    {
        var issued = DateTimeOffset.UtcNow;
        var first = OrganiserToken.Given(Chosen);
        var second = OrganiserToken.Given(Chosen);

        // Two separate token objects with the same text must agree, which lets one instance accept
        // a session that another issued.
        Assert.Equal(first.SessionValue(issued), second.SessionValue(issued));
        Assert.True(second.MatchesSession(first.SessionValue(issued), issued, TimeSpan.FromHours(1)));
        Assert.DoesNotContain(Chosen, first.SessionValue(issued));
    }

    /// <summary>
    /// The first two values fail on length, with 5 and 15 characters. The other two are long
    /// enough, at 16 and more, and fail on their characters: spaces and a tab.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("fifteen-chars-1")]
    [InlineData("sixteen chars ok")]
    [InlineData("tab\tinside-a-long-token")]
    public void A_weak_or_malformed_chosen_token_is_refused_with_a_reason(string value)
    {
        var refused = Assert.Throws<OrganiserError>(() => OrganiserToken.Given(value));

        Assert.Contains("organiser token", refused.Message);
        // The reason may end up on a console or in a log, so it must not repeat the refused value.
        Assert.DoesNotContain(value, refused.Message);
    }

    [Fact]
    public async Task Servers_starting_together_over_one_database_keep_one_token()
    {
        var folder = Directory.CreateTempSubdirectory("keepsake-token-").FullName;
        try
        {
            var path = OrganiserTokenFile.Beside(Path.Combine(folder, "rewards.db"));

            // Eight tasks race to load or create the same path; whichever creates the token, the
            // others must return that same one.
            var tokens = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => OrganiserTokenFile.LoadOrCreate(path).Value)));

            Assert.Single(tokens.Distinct());
            // The token file must be the only thing left in the folder, so a temporary file left
            // by a losing task would fail here. The database itself is never created; its name
            // only serves to derive the path.
            Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Exactly 16 characters, one more than the longest value refused for its length above.
    /// </summary>
    [Fact]
    public void A_chosen_token_of_the_least_length_is_taken() => Assert.True(OrganiserToken.Given("sixteen-chars-12").Matches("sixteen-chars-12"));

    [Fact]
    public void Generated_tokens_are_long_url_safe_and_different_each_time()
    {
        var first = OrganiserToken.Generate();
        var second = OrganiserToken.Generate();

        Assert.NotEqual(first.Value, second.Value);
        Assert.True(first.Generated);
        // Letters, digits, hyphen and underscore need no escaping, so the token can stand in a
        // link's fragment as it is.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", first.Value);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000/", "http://127.0.0.1:5000/organiser/")]
    [InlineData("http://0.0.0.0:5000/", "http://localhost:5000/organiser/")]
    [InlineData("http://[::]:8080/", "http://localhost:8080/organiser/")]
    public void The_start_line_links_the_page_with_a_generated_token_in_the_fragment(string listening, string page)
    {
        var token = OrganiserToken.Generate();

        Assert.Equal($"Organiser dashboard: {page}#token={token.Value}", OrganiserLink.StartLine(new Uri(listening), token));
    }

    [Fact]
    public void The_start_line_never_repeats_a_token_the_organiser_chose()
    {
        var line = OrganiserLink.StartLine(new Uri("http://127.0.0.1:5000/"), OrganiserToken.Given(Chosen));

        Assert.DoesNotContain(Chosen, line);
        // For a chosen token the line names the setting it came from in place of the value.
        Assert.Contains(OrganiserToken.EnvironmentVariable, line);
    }
}
