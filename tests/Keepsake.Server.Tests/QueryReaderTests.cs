using Keepsake.Server.Protocol;

namespace Keepsake.Server.Tests;

/// <summary>
/// The app's query values read from the raw query, each case with the value it gives or the reason it is
/// refused: a refusal for the wrong reason is a fault too, since the reason is the 400's body.
/// </summary>
public sealed class QueryReaderTests
{
    private static readonly string MaxAccount = new('a', QueryReader.MaxAccountLength);

    [Theory]
    [InlineData("?nearid='bob.near", "bob.near", null)]
    [InlineData("nearid='bob.near", "bob.near", null)]
    [InlineData("?x=1&=nearid&nearid='bob", "bob", null)]
    [InlineData("?nearid='a+b%2Bc", "a b+c", null)]
    [InlineData("?nearid='%C3%A9t%C3%A9", "\u00E9t\u00E9", null)]
    [InlineData("?nearid='ab%41", "abA", null)]
    [InlineData("?nearid='bob'", "bob", null)]
    [InlineData(null, null, "nearid is missing")]
    [InlineData("?nearidx='bob", null, "nearid is missing")]
    [InlineData("?nearid='bob&nearid='carl", null, "nearid is given twice")]
    [InlineData("?nearid", null, "nearid must be in single quotes")]
    [InlineData("?nearid=bob", null, "nearid must be in single quotes")]
    [InlineData("?nearid='bo'b", null, "nearid has a quote that is not encoded")]
    [InlineData("?nearid='", null, "nearid is empty")]
    [InlineData("?nearid='ab%4", null, "nearid has broken percent-encoding")]
    [InlineData("?nearid='ab%", null, "nearid has broken percent-encoding")]
    [InlineData("?nearid='ab%G1", null, "nearid has broken percent-encoding")]
    [InlineData("?nearid='a b", null, "nearid has broken percent-encoding")]
    [InlineData("?nearid='a\u007Fb", null, "nearid has broken percent-encoding")]
    [InlineData("?nearid='a\u00E9", null, "nearid has broken percent-encoding")]
    [InlineData("?nearid='%C3", null, "nearid has broken percent-encoding")]
    [InlineData("?nearid='a%0Ab", null, "nearid has control characters")]
    public void An_account_value_reads_as_the_app_wrote_it_or_says_why_not(string? query, string? value, string? error)
    {
        var read = QueryReader.Quoted(query, QueryReader.AccountKey, closingQuote: false, QueryReader.MaxAccountLength);

        Assert.Equal((value, error), (read.Value, read.Error));
    }

    [Fact]
    public void A_check_in_code_needs_its_closing_quote()
    {
        Assert.Equal("qr lacks its closing quote", QueryReader.Quoted("?qr='ABC", QueryReader.CodeKey, closingQuote: true, QueryReader.MaxCodeLength).Error);
        Assert.Equal("ABC", QueryReader.Quoted("?qr='ABC'", QueryReader.CodeKey, closingQuote: true, QueryReader.MaxCodeLength).Value);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "nearid is too long")]
    public void The_longest_account_is_taken_and_one_character_more_is_refused(int extra, string? error)
    {
        var account = MaxAccount + new string('b', extra);

        var read = QueryReader.Quoted("?nearid='" + account, QueryReader.AccountKey, closingQuote: false, QueryReader.MaxAccountLength);

        Assert.Equal((error is null ? account : null, error), (read.Value, read.Error));
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "nearid is too long")]
    public void Raw_text_that_cannot_decode_to_an_allowed_length_is_refused_before_decoding(int extra, string? error)
    {
        // Nine raw characters at most per decoded one (three bytes as %XX): an account of the longest
        // length in three-byte letters is exactly at the bound.
        var encoded = string.Concat(Enumerable.Repeat("%E2%82%AC", QueryReader.MaxAccountLength)) + new string('b', extra);

        var read = QueryReader.Quoted("?nearid='" + encoded, QueryReader.AccountKey, closingQuote: false, QueryReader.MaxAccountLength);

        Assert.Equal(error, read.Error);
        if (error is null)
        {
            Assert.Equal(new string('\u20AC', QueryReader.MaxAccountLength), read.Value);
        }
    }

    [Theory]
    [InlineData("bob.near", "bob.near", null)]
    [InlineData("bob.near?nearid='bob.near", "bob.near", null)]
    [InlineData("bob.near?nearid='carl.near", null, "the two account ids of the sync request differ")]
    [InlineData("bob.near?nearid=bob.near", null, "nearid must be in single quotes")]
    [InlineData("?nearid='bob.near", null, "nearid is empty")]
    public void A_sync_account_may_come_twice_but_must_agree(string raw, string? value, string? error)
    {
        var read = QueryReader.SyncAccount(raw);

        Assert.Equal((value, error), (read.Value, read.Error));
    }

    [Theory]
    [InlineData("http://host/p/a\"b.png")]
    [InlineData("http://host/p/a,b.png")]
    [InlineData("http://host/p/a\\b.png")]
    [InlineData("http://host/p/a b.png")]
    [InlineData("http://host/p/a\u0001b.png")]
    public void A_picture_address_the_app_could_not_cut_around_is_never_written(string address)
    {
        Assert.Throws<ArgumentException>(() => RewardJson.Links(["http://host/p/0.png", address]));
        Assert.Equal("[\"http://host/p/0.png\",\"http://host/p/1.png\"]", RewardJson.Links(["http://host/p/0.png", "http://host/p/1.png"]));
    }
}
