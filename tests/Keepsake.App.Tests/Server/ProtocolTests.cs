/*
 * Pins down the text formats exchanged with the rewards server, calling the address builders and
 * answer readers directly without a scene or host. One half covers what is sent: percent-encoding
 * and the quoting of each address. The other half covers what comes back: counts, links, single
 * rewards, sync lists and failure statuses. The readers return null for a body they cannot use,
 * and range checks against the actual rewards are not part of them.
 */
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Server;

namespace Keepsake.App.Tests.Server;

public sealed class ProtocolTests
{
    /// <summary>
    /// Letters, digits and - . _ ~ pass through unchanged, and everything else is encoded byte by
    /// byte. The euro sign is three bytes in UTF-8 and so becomes %E2%82%AC.
    /// </summary>
    [Theory]
    [InlineData("alice", "alice")]
    [InlineData("a-b.c_d~e9", "a-b.c_d~e9")]
    [InlineData("o'neil smith", "o%27neil%20smith")]
    [InlineData("jürgen", "j%C3%BCrgen")]
    [InlineData("a&qr='x'", "a%26qr%3D%27x%27")]
    [InlineData("€/?#", "%E2%82%AC%2F%3F%23")]
    [InlineData("", "")]
    public void Values_are_percent_encoded_from_their_utf8_bytes_with_upper_case_hex(string value, string encoded) =>
        Assert.Equal(encoded, QueryText.Encode(value));

    [Fact]
    public void Count_and_links_addresses_open_a_quote_before_the_account_and_leave_it_open()
    {
        Assert.Equal("http://h/status?nearid='o%27neil%20j%C3%BCrgen", RequestAddress.ForAccount("http://h/status", "o'neil jürgen"));
        Assert.Equal("http://h/rewards?nearid='bob", RequestAddress.ForAccount("http://h/rewards", "bob"));
    }

    /// <summary>
    /// The apostrophe inside the code becomes %27, so it cannot end the quoted value early; only
    /// the builder's own quotes stay literal.
    /// </summary>
    [Fact]
    public void The_check_in_address_closes_both_quotes_and_encodes_the_code()
    {
        Assert.Equal("http://h/checkin?nearid='bob%20x'&qr='CODE%27%3B%201'",
            RequestAddress.CheckIn("http://h/checkin", "bob x", "CODE'; 1"));
    }

    /// <summary>
    /// The base address already ends in nearid=, so the account follows it directly and is then
    /// added once more behind a second, quoted nearid.
    /// </summary>
    [Fact]
    public void The_sync_address_holds_the_account_bare_and_then_quoted()
    {
        Assert.Equal("http://h/rewards?nearid=a%20b?nearid='a%20b", RequestAddress.Sync("http://h/rewards?nearid=", "a b"));
    }

    /// <summary>
    /// White space around the number is accepted, other text is not. 2147483648 is one above the
    /// largest int and reads as null, while -1 is returned as it is.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("7\n", 7)]
    [InlineData("  12\r\n", 12)]
    [InlineData("0", 0)]
    [InlineData("-1", -1)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("", null)]
    [InlineData("seven", null)]
    [InlineData("7 rewards", null)]
    [InlineData("1.5", null)]
    [InlineData("2147483648", null)]
    public void The_count_is_the_whole_body_as_a_32_bit_number(string body, int? count) =>
        Assert.Equal(count, ServerAnswers.ReadCount(body));

    /// <summary>
    /// Null means too few links for the count; surplus links are dropped. In the spaced list the
    /// second piece is a space, a quote, c and a quote; losing its first and last character leaves
    /// a quote and c. The bare x loses its only character and becomes empty.
    /// </summary>
    public static TheoryData<string, int, string[]?> LinksTable => new()
    {
        { "", 3, null },
        { "[]", 3, null },
        { "[\"http://p/0\",\"http://p/1\"]", 3, null },
        { "[\"http://p/0\",\"http://p/1\",\"http://p/2\"]", 3, ["http://p/0", "http://p/1", "http://p/2"] },
        { "[\"http://p/0\",\"http://p/1\",\"http://p/2\",\"http://p/3\"]", 2, ["http://p/0", "http://p/1"] },
        // Quotes and brackets go by position, not by meaning.
        { "[\"a b\", \"c\"]", 2, ["a b", "\"c"] },
        { "[x]", 1, [""] },
    };

    [Theory]
    [MemberData(nameof(LinksTable))]
    public void Links_are_cut_by_position_and_fewer_pieces_than_the_count_give_no_addresses(string body, int count, string[]? addresses) =>
        Assert.Equal(addresses, ServerAnswers.CutLinks(body, count));

    /// <summary>
    /// The comparison is exact, so a space between the brackets or a newline after them already
    /// counts as something other than no links.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("[]", true)]
    [InlineData("[ ]", false)]
    [InlineData("[]\n", false)]
    public void Only_an_exactly_empty_body_or_exactly_brackets_means_no_links(string body, bool none) =>
        Assert.Equal(none, ServerAnswers.HasNoLinks(body));

    [Fact]
    public void A_reward_object_gives_index_title_and_description_and_ignores_got()
    {
        var reward = ServerAnswers.ReadReward("{\"index\":4,\"got\":true,\"title\":\"Star\",\"description\":\"At the stage\"}");
        Assert.NotNull(reward);
        Assert.Equal((4, false, "Star", "At the stage"), (reward.index, reward.got, reward.title, reward.description));
    }

    /// <summary>
    /// One bad field rejects the whole reward: an index that is missing, quoted or fractional, or a
    /// title that is a number. The escaped lone surrogates are well-formed JSON escapes but do not
    /// form valid text, so they are rejected too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("{\"title\":\"x\"}")]
    [InlineData("{\"index\":\"3\"}")]
    [InlineData("{\"index\":1.5}")]
    [InlineData("{\"index\":1,\"title\":7}")]
    [InlineData("[{\"index\":1}]")]
    [InlineData("null")]
    [InlineData("{\"index\":1,\"title\":\"\\ud800\"}")]
    [InlineData("{\"index\":1,\"description\":\"a\\udc00b\"}")]
    public void A_body_that_is_not_one_reward_object_reads_as_none(string body) =>
        Assert.Null(ServerAnswers.ReadReward(body));

    [Fact]
    public void A_reward_s_texts_are_cut_to_what_the_record_keeps_never_inside_a_surrogate_pair()
    {
        // The emoji takes two UTF-16 units and straddles the limit. Keeping one unit would leave
        // half a pair, so the pair is dropped and the title ends one short of the maximum.
        var title = new string('t', MyReword.MaxTitleLength - 1) + "😀" + "tail";
        var description = new string('d', 990 * 1024);

        var reward = ServerAnswers.ReadReward($"{{\"index\":1,\"title\":\"{title}\",\"description\":\"{description}\"}}");

        Assert.Equal(new string('t', MyReword.MaxTitleLength - 1), reward!.title);
        Assert.Equal(MyReword.MaxDescriptionLength, reward.description.Length);
        // Rewards in a sync list go through the same cut as a single one.
        Assert.Equal(MyReword.MaxTitleLength, ServerAnswers.ReadSync($"[{{\"index\":0,\"title\":\"{new string('x', 5000)}\"}}]")!.rewards[0].title.Length);
    }

    /// <summary>
    /// Both conditions must hold: a lost connection has an error but no answer, and a 404 is an
    /// answer but not a 5xx. A null error stands for a request that succeeded.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 500 Internal Server Error", true, true)]
    [InlineData("HTTP/2 503", true, true)]
    [InlineData("HTTP/1.1 404 Not Found", true, false)]
    [InlineData("HTTP/1.1 400", true, false)]
    [InlineData("Cannot connect to destination host", false, false)]
    [InlineData(null, true, false)]
    public void Only_an_answered_5xx_status_is_a_server_failure(string? error, bool answered, bool failure) =>
        Assert.Equal(failure, ServerAnswers.IsServerFailure(new WebAnswerRequest(error, answered)));

    /// <summary>
    /// Stands in for a finished request; only the error and the answered flag vary, as those are
    /// what the failure check is tested on.
    /// </summary>
    private sealed record WebAnswerRequest(string? Error, bool Answered) : IWebRequest
    {
        public string Url => "http://rewards.test/checkin";
        public bool IsDone => true;
        public string Text => "";
        public Picture? Picture => null;
    }

    [Fact]
    public void A_reward_object_without_texts_reads_them_as_empty()
    {
        // A null title and a missing description both become empty text. The index of -1 is read
        // without complaint; refusing it is left to the check-in.
        var reward = ServerAnswers.ReadReward("{\"index\":-1,\"title\":null}");
        Assert.Equal((-1, "", ""), (reward!.index, reward.title, reward.description));
    }

    [Fact]
    public void A_sync_body_reads_as_the_reward_list_in_its_order()
    {
        var all = ServerAnswers.ReadSync("[{\"index\":2,\"got\":false,\"title\":\"B\",\"description\":\"b\"},{\"index\":0,\"title\":\"A\",\"description\":\"a\"}]\n");
        Assert.NotNull(all);
        Assert.Equal([(2, "B"), (0, "A")], all.rewards.Select(r => (r.index, r.title)));
        Assert.Empty(ServerAnswers.ReadSync("[]")!.rewards);
    }

    /// <summary>A list at the element bound is read whole, each duplicate an entry of its own.</summary>
    [Fact]
    public void A_sync_body_of_a_thousand_entries_reads_with_every_duplicate()
    {
        // The indexes run through 0 to 6 over and over. 1000 is 142 full rounds of seven plus six
        // more, so index 0 turns up 143 times.
        var body = "[" + string.Join(",", Enumerable.Range(0, ServerAnswers.MaxSyncRewards).Select(i => $"{{\"index\":{i % 7},\"title\":\"T\"}}")) + "]";

        var all = ServerAnswers.ReadSync(body);

        Assert.Equal(1000, all!.rewards.Count);
        Assert.Equal(143, all.rewards.Count(r => r.index == 0));
    }

    /// <summary>
    /// A single bad entry rejects the whole list. The body with the extra rewards key would become
    /// valid JSON if it were merely pasted into a wrapping object, so it must be refused as a list
    /// in its own right.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"index\":1}")]
    [InlineData("[{\"index\":1},7]")]
    [InlineData("[{\"title\":\"no index\"}]")]
    [InlineData("[], \"rewards\": [{\"index\":1}]")]
    [InlineData("<html>error</html>")]
    [InlineData("[{\"index\":1,\"title\":\"\\ud800\"}]")]
    public void A_sync_body_that_is_not_a_list_of_reward_objects_reads_as_none(string body) =>
        Assert.Null(ServerAnswers.ReadSync(body));

    /// <summary>
    /// The scheme is compared without regard to case, and an address without a scheme, such as a
    /// plain path or an empty string, is refused.
    /// </summary>
    [Theory]
    [InlineData("http://p/0.png", true)]
    [InlineData("HTTPS://p/0.png", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("ftp://p/0.png", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Only_http_and_https_picture_addresses_are_fetchable(string address, bool fetchable) =>
        Assert.Equal(fetchable, WebAddress.IsFetchable(address));
}
