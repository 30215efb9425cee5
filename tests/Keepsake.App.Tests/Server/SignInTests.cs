/*
 * Runs the sign-in against a scripted web host and checks what it requests, stores, caches and
 * shows. A usual test lets Answering build a scene, replaces some of the scripted answers, calls
 * myNFTNum to press sign-in, and steps the host by frames so that count, links and pictures can
 * arrive in turn. Answers marked HeldBack wait for ReleaseAll, which lets a test act while a
 * request is in flight. Tests of cache re-use start from ServerScene directly, seed the picture
 * cache and set testNewData to false. ShowTogether serves the last tests, which measure how many
 * pictures are shown per frame.
 */
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Server;
using Keepsake.Testing;
using static Keepsake.App.Tests.Server.ServerScene;

namespace Keepsake.App.Tests.Server;

/// <summary>
/// There are no instance fields, and every test builds its own scene, so record, cache and scripted
/// answers do not carry over from one test to another.
/// </summary>
public sealed class SignInTests
{
    /// <summary>
    /// Scripts a complete fetch and types the pair, but sends nothing: requests begin only when a
    /// test calls myNFTNum. A later On for the same address replaces the answer set here, which is
    /// how tests bring in failures and delays.
    /// </summary>
    private static ServerScene Answering(int count, string? links = null, GameParams? stored = null)
    {
        // The default record belongs to account "old" at event "before" with both rewards won, so
        // the typed pair "expo"/"alice" differs from it and leads to a fetch, not a re-use of the
        // cache.
        var scene = ServerScene.Start(stored ?? SignedIn(2, "old", "before", won: [0, 1]));
        // The line break after the number is deliberate input: the count must still be read, and
        // the log keeps the body as it came, so "ZEMO NUM 3" is followed by a break.
        scene.Host.Web.On(CountUrl(), WebAnswer.Ok(count + "\n"));
        scene.Host.Web.On(LinksUrl(), WebAnswer.Ok(links ?? LinksBody(count)));
        // Marks start at 1, so reward 0 carries mark 1 and reward 2 mark 3. An image that was
        // swapped or left blank then fails the comparison of its mark.
        for (var i = 0; i < count; i++)
            scene.Host.Web.On(PictureUrl(i), WebAnswer.Of(Marked(i + 1)));
        scene.TypeSignIn("expo", "alice");
        return scene;
    }

    /// <summary>
    /// Addresses in the order they were requested, so comparing the list checks the sequence,
    /// repeats and the absence of extra requests at once.
    /// </summary>
    private static List<string> Urls(ServerScene scene) => scene.Host.Web.Requests.Select(r => r.Url).ToList();

    /// <summary>
    /// Follows one fetch with three rewards through every place a picture must reach: the log, the
    /// cache file, the grid, the strip and the collection's sprites.
    /// </summary>
    [Fact]
    public void A_fetch_asks_count_then_links_then_every_picture_and_caches_and_shows_each()
    {
        var scene = Answering(3);
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal([CountUrl(), LinksUrl(), PictureUrl(0), PictureUrl(1), PictureUrl(2)], Urls(scene));
        var lines = scene.Host.Log.Infos.ToList();
        Assert.Contains("ZEMO NUM 3\n", lines);
        // A missing "ask links" would give index -1 and fail here too, because the line before has
        // shown that the count's own index is at least 0.
        Assert.True(lines.IndexOf("ask links") > lines.IndexOf("ZEMO NUM 3\n"));
        Assert.Contains("ZEMO Link: " + LinksBody(3), lines);
        for (var i = 0; i < 3; i++)
        {
            Assert.Contains($"/data/{i}.png", lines);
            Assert.Equal(i + 1, new RawPictureCodec().Decode(scene.Host.Files.Read(i + ".png"))!.GetPixel(0, 0).r);
            Assert.Equal(i + 1, MarkOf(scene.Grid.GetChild(i).Require<Image>().sprite));
            Assert.Equal(i + 1, MarkOf(scene.Strip.GetChild(i).Require<Image>().sprite));
            Assert.Equal(i + 1, MarkOf(scene.Collection.myPic[i]));
            // The strip shows won rewards only, and a new event starts with none, so its items
            // carry their sprites while staying inactive.
            Assert.False(scene.Strip.GetChild(i).ActiveSelf);
        }
        Assert.Equal(new PixelRect(0, 0, 450, 450), scene.Collection.myPic[0]!.Rect);
        Assert.Equal([PictureUrl(0), PictureUrl(1), PictureUrl(2)], scene.SignIn.mySource);
    }

    /// <summary>
    /// Fills the old record with every kind of progress first, so that a field the sign-in forgets
    /// to clear shows up as a leftover.
    /// </summary>
    [Fact]
    public void A_fetch_saves_the_new_event_and_count_and_clears_the_old_progress_and_views()
    {
        var old = SignedIn(2, "old", "before", won: [0, 1]);
        old.myAch[0] = true;
        old.myHistory[0] = "yesterday";
        old.myName = "Ann";
        var scene = Answering(3, stored: old);
        // These checks before the press prove that the old progress was really on screen. Without
        // them the later checks for cleared views would pass on views that had never been filled.
        Assert.Equal(ServerScene.WonColour, scene.Achievements.GetChild(0).Require<Image>().color);
        Assert.True(scene.History.GetChild(0).ActiveSelf);
        scene.PageList.LoadPg();
        Assert.Equal(2, scene.PagesContent.ChildCount);
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        var stored = scene.Stored;
        // The player's name is the exception: "Ann" outlives the change of event, while pair,
        // count and progress are replaced.
        Assert.Equal(("expo", "alice", 3, "Ann"), (stored.curEvent, stored.nearLogin, stored.myRewNum, stored.myName));
        Assert.All(stored.myNFT, Assert.False);
        Assert.All(stored.myAch, Assert.False);
        Assert.All(stored.myHistory, h => Assert.Equal("", h));
        Assert.Empty(stored.nftList);
        Assert.Equal(0, scene.PagesContent.ChildCount);
        Assert.False(scene.History.GetChild(0).ActiveSelf);
        Assert.Equal(scene.Ach.discolor, scene.Achievements.GetChild(0).Require<Image>().color);
    }

    /// <summary>
    /// Height is 50 plus 450 for each started row of three: 4 rewards need two rows, 50 + 900 =
    /// 950, and 30 need ten, 4550. Width is 1300 times n - 1, so 4 rewards give 3900; with none it
    /// stays at 0 and does not go negative. The two largest and smallest counts allowed, 30 and 0,
    /// are both covered.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 0)]
    [InlineData(1, 500, 0)]
    [InlineData(3, 500, 2600)]
    [InlineData(4, 950, 3900)]
    [InlineData(7, 1400, 7800)]
    [InlineData(30, 4550, 37700)]
    public void The_grid_grows_a_row_per_three_rewards_and_the_strip_is_n_minus_one_items_wide(int n, float height, float width)
    {
        // An empty link list keeps pictures out of it: the layout must follow from the count
        // alone.
        var scene = Answering(n, links: "[]");
        scene.SignIn.myNFTNum();
        scene.Host.Step(3);

        Assert.Equal(n, scene.Grid.ChildCount);
        Assert.Equal(n, scene.Strip.ChildCount);
        Assert.Equal((1000f, height), (scene.Grid.Size.X, scene.Grid.Size.Y));
        Assert.Equal((width, 450f), (scene.Strip.Size.X, scene.Strip.Size.Y));
        Assert.All(scene.Strip.Children, item => Assert.False(item.ActiveSelf));
    }

    /// <summary>
    /// An empty body and an empty list must end the same way. The count has already been taken by
    /// then, so three cells exist, but no picture is requested and their sprites stay null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    public void No_links_leave_the_laid_out_cells_with_their_template_pictures(string body)
    {
        var scene = Answering(3, links: body);
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Contains("Enpty rewards", scene.Host.Log.Infos);
        Assert.Equal([CountUrl(), LinksUrl()], Urls(scene));
        Assert.Equal(3, scene.Grid.ChildCount);
        Assert.All(scene.Grid.Children, c => Assert.Null(c.Require<Image>().sprite));
        Assert.Empty(CachedPictures(scene));
    }

    /// <summary>
    /// Two addresses for three rewards stop the fetch as a whole; the two that are present are not
    /// requested either. The warning differs from the message for an empty list, so the log tells
    /// the two cases apart.
    /// </summary>
    [Fact]
    public void A_links_body_with_fewer_pieces_than_the_count_fetches_nothing()
    {
        var scene = Answering(3, links: LinksBody(2));
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal([CountUrl(), LinksUrl()], Urls(scene));
        Assert.DoesNotContain("Enpty rewards", scene.Host.Log.Infos);
        Assert.Contains(scene.Host.Log.Warnings, w => w.Contains("fewer addresses"));
        Assert.Equal(3, scene.Grid.ChildCount);
    }

    /// <summary>
    /// The count decides how many addresses are used: of four, the first two are fetched and the
    /// rest are ignored, so the cache never holds a file beyond the laid-out cells.
    /// </summary>
    [Fact]
    public void A_links_body_with_more_pieces_than_the_count_fetches_only_the_first()
    {
        var scene = Answering(2, links: LinksBody(4));
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal([CountUrl(), LinksUrl(), PictureUrl(0), PictureUrl(1)], Urls(scene));
        // Sorted before comparing, so the test does not depend on the order in which the file
        // store lists its keys.
        Assert.Equal(["/data/0.png", "/data/1.png"], CachedPictures(scene).Order());
    }

    [Fact]
    public void A_failed_links_request_fetches_nothing()
    {
        var scene = Answering(2);
        // The body is a valid list on purpose, so only the status 500 can be what stops the fetch.
        // The count is treated differently: an error status there does not matter if the body
        // reads as a number.
        scene.Host.Web.On(LinksUrl(), WebAnswer.Status(500, LinksBody(2)));
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal([CountUrl(), LinksUrl()], Urls(scene));
        Assert.Contains(scene.Host.Log.Warnings, w => w.Contains("links request failed"));
    }

    /// <summary>
    /// Covers two kinds of failure, a refused request and a successful answer whose body is no
    /// picture. Each must leave its own cell blank and uncached, log one warning, and not hold up
    /// reward 2.
    /// </summary>
    [Fact]
    public void A_refused_picture_or_an_answer_that_is_no_picture_caches_nothing_and_the_others_go_on()
    {
        var scene = Answering(3);
        scene.Host.Web.On(PictureUrl(0), WebAnswer.Refused);
        scene.Host.Web.On(PictureUrl(1), WebAnswer.Ok("<html>Not found</html>"));
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal(["/data/2.png"], CachedPictures(scene));
        Assert.Null(scene.Grid.GetChild(0).Require<Image>().sprite);
        Assert.Null(scene.Strip.GetChild(1).Require<Image>().sprite);
        Assert.Null(scene.Collection.myPic[1]);
        Assert.Equal(3, MarkOf(scene.Grid.GetChild(2).Require<Image>().sprite));
        Assert.Equal(2, scene.Host.Log.Warnings.Count(w => w.StartsWith("Picture ")));
    }

    /// <summary>
    /// Covers a local file, another scheme and a bare path that looks like a cache file. The second
    /// address in the list is good, which shows that a rejected one is skipped by itself and keeps
    /// the numbering: the picture that arrives is still cached as 1.png.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://pictures.test/0.png")]
    [InlineData("/data/0.png")]
    public void A_picture_address_that_is_not_http_or_https_is_never_requested(string address)
    {
        var scene = Answering(2, links: "[\"" + address + "\",\"" + PictureUrl(1) + "\"]");
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal([CountUrl(), LinksUrl(), PictureUrl(1)], Urls(scene));
        Assert.Contains(scene.Host.Log.Warnings, w => w.Contains("not an http or https address"));
        Assert.Equal(["/data/1.png"], CachedPictures(scene));
    }

    [Fact]
    public void A_small_picture_is_cached_whole_and_its_sprite_is_clipped_to_it()
    {
        // Replaces the scripted picture with one of 100 by 100. The sprite's usual 450 by 450 area
        // would reach past its edges, so it has to shrink to the picture, while the file keeps the
        // full picture.
        var scene = Answering(1);
        scene.Host.Web.On(PictureUrl(0), WebAnswer.Of(Marked(9, size: 100)));
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal(100, new RawPictureCodec().Decode(scene.Host.Files.Read("0.png"))!.Width);
        Assert.Equal(new PixelRect(0, 0, 100, 100), scene.Collection.myPic[0]!.Rect);
    }

    [Fact]
    public void A_picture_that_came_from_png_bytes_is_cached_as_those_bytes()
    {
        var scene = Answering(1);
        var picture = Marked(5);
        // Encoding the picture afresh would not produce these seven bytes, so finding them in the
        // cache shows that the attached source is written as it is.
        var original = new byte[] { 137, 80, 78, 71, 1, 2, 3 };
        picture.AttachSourcePng(original);
        scene.Host.Web.On(PictureUrl(0), WebAnswer.Of(picture));
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal(original, scene.Host.Files.Read("0.png"));
    }

    /// <summary>
    /// The cases cover no text, a word, a number with letters after it, which must not pass as 7,
    /// the first values outside either end of the range, and a huge number that would still fit an
    /// int.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("many")]
    [InlineData("7abc")]
    [InlineData("31")]
    [InlineData("-1")]
    [InlineData("1000000000")]
    public void A_count_that_is_no_number_or_outside_0_to_30_is_no_sign_in_and_changes_nothing(string body)
    {
        var scene = Answering(0);
        scene.Cache(0, Marked(7));
        // The saved text is compared as a whole, so a change to any stored field would show, not
        // only to those a test thinks of naming.
        var before = scene.Host.Preferences.GetString("player");
        scene.Host.Web.On(CountUrl(), WebAnswer.Ok(body));
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal([CountUrl()], Urls(scene));
        // The record, the old pair's won rewards and its cached picture stay as they were: taking the new pair
        // with the count of the event left would show that event's catalogue under the new name.
        Assert.Equal(before, scene.Host.Preferences.GetString("player"));
        Assert.True(scene.Host.Files.Exists(scene.Host.Files.PathOf("0.png")));
        Assert.Single(scene.Host.Log.Warnings, w => w.StartsWith("The reward count answer", StringComparison.Ordinal));
    }

    /// <summary>
    /// If the failed first press had already stored the new pair, the second press would find a
    /// matching record with count 2 and two cached pictures, and would show marks 1 and 2 of the
    /// old event.
    /// </summary>
    [Fact]
    public void After_a_count_that_is_no_number_the_next_sign_in_of_the_new_pair_fetches_instead_of_showing_the_old_event()
    {
        var scene = ServerScene.Start(SignedIn(2, "old", "before", won: [0]));
        for (var i = 0; i < 2; i++)
            scene.Cache(i, Marked(i + 1));
        // With this false, a sign-in may re-use the cache when pair and count fit. Left true, it
        // would fetch in any case and the test would prove nothing.
        scene.SignIn.testNewData = false;
        scene.TypeSignIn("expo", "alice");
        scene.Host.Web.On(CountUrl(), WebAnswer.Ok("abc"));
        scene.SignIn.myNFTNum();
        scene.Host.Step(3);
        Assert.Equal(("before", "old", 2), (scene.Stored.curEvent, scene.Stored.nearLogin, scene.Stored.myRewNum));

        // The new event has two rewards, just like the old one, so the counts cannot tell them
        // apart; only marks 50 and 51 against 1 and 2 do.
        scene.Host.Web.On(CountUrl(), WebAnswer.Ok("2"));
        scene.Host.Web.On(LinksUrl(), WebAnswer.Ok(LinksBody(2)));
        scene.Host.Web.On(PictureUrl(0), WebAnswer.Of(Marked(50)));
        scene.Host.Web.On(PictureUrl(1), WebAnswer.Of(Marked(51)));
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal(2, scene.Host.Web.Requests.Count(r => r.Url == CountUrl()));
        Assert.Equal(("expo", "alice", 2), (scene.Stored.curEvent, scene.Stored.nearLogin, scene.Stored.myRewNum));
        Assert.Equal([50, 51], scene.Grid.Children.Select(c => MarkOf(c.Require<Image>().sprite)));
        Assert.Equal([50, 51], scene.Collection.myPic.Take(2).Select(MarkOf));
    }

    [Fact]
    public void A_count_answered_with_an_error_status_is_still_taken_when_it_reads_as_a_number()
    {
        var scene = Answering(2);
        scene.Host.Web.On(CountUrl(), WebAnswer.Status(500, "2"));
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal(2, scene.Stored.myRewNum);
        // Four requests are the count, the links and two pictures, so the fetch went on to its end
        // after the error status.
        Assert.Equal(4, scene.Host.Web.Requests.Count);
    }

    /// <summary>
    /// Both sign-ins write to the same files, 0.png and 1.png, and to the same cells. The first
    /// fetch's pictures carry marks 10 and 11, the second's carry 20, so a late write from the
    /// first would be visible.
    /// </summary>
    [Fact]
    public void A_second_sign_in_ends_the_first_fetch_so_its_late_pictures_overwrite_nothing()
    {
        var scene = Answering(2);
        for (var i = 0; i < 2; i++)
            scene.Host.Web.On(PictureUrl(i), WebAnswer.Of(Marked(10 + i)).HeldBack());
        scene.SignIn.myNFTNum();
        scene.Host.Step(3);
        // Confirms that both of the first fetch's pictures have been requested and are still in
        // flight; otherwise the second sign-in would have nothing to cut off.
        Assert.Equal(4, scene.Host.Web.Requests.Count);

        scene.Host.Web.On(CountUrl("bob"), WebAnswer.Ok("2"));
        scene.Host.Web.On(LinksUrl("bob"), WebAnswer.Ok("[\"http://bob.test/0.png\",\"http://bob.test/1.png\"]"));
        scene.Host.Web.OnPrefix("http://bob.test/", WebAnswer.Of(Marked(20)));
        scene.TypeSignIn("fair", "bob");
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);
        // The late answers are let go only after the second fetch has shown its pictures, the
        // moment at which an unfinished first fetch could overwrite them.
        scene.Host.Web.ReleaseAll();
        scene.Host.Step(5);

        Assert.Equal(20, new RawPictureCodec().Decode(scene.Host.Files.Read("0.png"))!.GetPixel(0, 0).r);
        Assert.Equal(20, new RawPictureCodec().Decode(scene.Host.Files.Read("1.png"))!.GetPixel(0, 0).r);
        Assert.All(scene.Grid.Children, c => Assert.Equal(20, MarkOf(c.Require<Image>().sprite)));
        Assert.Equal(20, MarkOf(scene.Collection.myPic[1]));
    }

    [Fact]
    public void A_second_sign_in_ends_a_first_one_still_waiting_for_its_count()
    {
        var scene = Answering(2);
        scene.Host.Web.On(CountUrl(), WebAnswer.Ok("5").HeldBack());
        scene.SignIn.myNFTNum();
        scene.Host.Step();

        scene.Host.Web.On(CountUrl("bob"), WebAnswer.Ok("1"));
        scene.Host.Web.On(LinksUrl("bob"), WebAnswer.Ok("[]"));
        scene.TypeSignIn("fair", "bob");
        scene.SignIn.myNFTNum();
        scene.Host.Step(3);
        // Serves as a tracer: taking a count clears the won list, so if the late answer "5" were
        // still processed, this flag would be gone afterwards.
        scene.Record.myNFT[0] = true;
        scene.Host.Web.ReleaseAll();
        scene.Host.Step(5);

        Assert.Equal(("fair", "bob", 1), (scene.Stored.curEvent, scene.Stored.nearLogin, scene.Stored.myRewNum));
        Assert.True(scene.Record.myNFT[0]);
        Assert.Equal(1, scene.Grid.ChildCount);
        // Matches a whole log line, and this answer has no line break after the 5, unlike the one
        // Answering scripts.
        Assert.DoesNotContain("ZEMO NUM 5", scene.Host.Log.Infos);
    }

    /// <summary>
    /// With re-use allowed, a second press of the same new event while its count is awaited must not take
    /// the old event's count, won list and cached pictures for the new one.
    /// </summary>
    [Fact]
    public void A_second_press_while_the_count_is_awaited_starts_the_fetch_again_instead_of_re_using_the_old_event()
    {
        var scene = ServerScene.Start(SignedIn(2, "old", "before", won: [0, 1]));
        // The old event's pictures are in the cache under marks 1 and 2, so a mistaken re-use has
        // something to show and would be caught by the marks 30 to 32 expected below.
        for (var i = 0; i < 2; i++)
            scene.Cache(i, Marked(i + 1));
        scene.SignIn.testNewData = false;
        scene.TypeSignIn("expo", "alice");
        scene.Host.Web.On(CountUrl(), WebAnswer.Ok("3").HeldBack());
        scene.Host.Web.On(LinksUrl(), WebAnswer.Ok(LinksBody(3)));
        for (var i = 0; i < 3; i++)
            scene.Host.Web.On(PictureUrl(i), WebAnswer.Of(Marked(30 + i)).HeldBack());
        scene.SignIn.myNFTNum();
        scene.Host.Step(3);
        // While the count is pending, the typed pair is new but the record and the cache still
        // belong to the old event, so the second press must not re-use either.
        Assert.True(scene.SignIn.CountPending);

        scene.SignIn.myNFTNum();
        // Releasing has to be repeated because answers are held at two stages: the pictures are
        // requested only after the count has been released and read.
        for (var round = 0; round < 3; round++)
        {
            scene.Host.Step(3);
            scene.Host.Web.ReleaseAll();
        }
        scene.Host.Step(10);

        Assert.False(scene.SignIn.CountPending);
        // One count request for each press shows that the second press began again from the start
        // and did not join the fetch already running.
        Assert.Equal(2, scene.Host.Web.Requests.Count(r => r.Url == CountUrl()));
        var stored = scene.Stored;
        Assert.Equal(("expo", "alice", 3), (stored.curEvent, stored.nearLogin, stored.myRewNum));
        Assert.Empty(stored.nftList);
        Assert.DoesNotContain(true, stored.myNFT);
        Assert.Equal([30, 31, 32], Enumerable.Range(0, 3).Select(i => (int)new RawPictureCodec().Decode(scene.Host.Files.Read(i + ".png"))!.GetPixel(0, 0).r));

        // Once the fetch has ended, the same pair re-uses what it left.
        scene.Host.Web.Requests.Clear();
        scene.SignIn.myNFTNum();
        Assert.Empty(scene.Host.Web.Requests);
    }

    /// <summary>
    /// Once the count is in, the record and the cache's note name the new pair: a second press while the
    /// pictures still arrive re-uses what is cached and fetches only the rest, so a reward won meanwhile stays.
    /// </summary>
    [Fact]
    public void A_second_press_while_pictures_arrive_keeps_the_won_rewards_and_fetches_only_the_missing_pictures()
    {
        var scene = ServerScene.Start(SignedIn(2, "old", "before", won: [0, 1]));
        scene.SignIn.testNewData = false;
        scene.TypeSignIn("expo", "alice");
        scene.Host.Web.On(CountUrl(), WebAnswer.Ok("3"));
        scene.Host.Web.On(LinksUrl(), WebAnswer.Ok(LinksBody(3)));
        scene.Host.Web.On(PictureUrl(0), WebAnswer.Of(Marked(30)));
        for (var i = 1; i < 3; i++)
            scene.Host.Web.On(PictureUrl(i), WebAnswer.Of(Marked(30 + i)).HeldBack());
        // After these steps the count is stored and picture 0 is cached, while pictures 1 and 2
        // are requested but held.
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);
        // A check-in granted reward 1 while its picture was still on its way.
        scene.Record.myNFT[1] = true;
        scene.Record.nftList.Add(new MyReword(1, "B", "b"));
        scene.Host.Runtime.Records().Save();

        scene.SignIn.myNFTNum();
        scene.Host.Step(3);
        scene.Host.Web.ReleaseAll();
        scene.Host.Step(5);

        // Only one count request over both presses: asking again would clear the progress, and
        // reward 1 would be lost. Picture 0 is likewise requested once, since the cache already
        // has it.
        Assert.Single(scene.Host.Web.Requests, r => r.Url == CountUrl());
        Assert.Equal([1], scene.Stored.nftList.Select(r => r.index));
        Assert.True(scene.Stored.myNFT[1]);
        Assert.Single(scene.Host.Web.Requests, r => r.Url == PictureUrl(0));
        Assert.Equal([30, 31, 32], scene.Grid.Children.Select(c => MarkOf(c.Require<Image>().sprite)));
        Assert.True(scene.Strip.GetChild(1).ActiveSelf);
    }

    [Fact]
    public void The_cache_of_another_pair_is_never_re_used_and_a_fetch_whose_pictures_all_fail_shows_placeholders_and_says_so()
    {
        // The record names "expo"/"alice", but the cached pictures are Fest R's (a count answer that was no number switched the record).
        var scene = ServerScene.Start(SignedIn(2, won: [0]));
        for (var i = 0; i < 2; i++)
            scene.Cache(i, Marked(i + 1));
        // The record alone would allow a re-use here, as pair and count both match. The note says
        // whose pictures the cache holds, and since it names another event, the fetch starts over
        // with the count.
        new CatalogueNote(scene.Host.Files, scene.Host.Log).Write("Fest R", "alice", 2);
        scene.SignIn.testNewData = false;
        scene.TypeSignIn("expo", "alice");
        scene.Host.Web.On(CountUrl(), WebAnswer.Ok("2"));
        scene.Host.Web.On(LinksUrl(), WebAnswer.Ok(LinksBody(2)));
        scene.Host.Web.On(PictureUrl(0), WebAnswer.Status(404));
        scene.Host.Web.On(PictureUrl(1), WebAnswer.Ok("not a picture"));

        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal([CountUrl(), LinksUrl(), PictureUrl(0), PictureUrl(1)], Urls(scene));
        Assert.All(scene.Grid.Children, c => Assert.Null(c.Require<Image>().sprite));
        Assert.Null(scene.Collection.SpriteOf(0));
        Assert.False(scene.Host.Files.Exists(scene.Host.Files.PathOf("0.png")));
        Assert.Contains(scene.Host.Log.Infos, l => l == "Notice: " + LoadParams.MissedNotice(2, 2));
        // A missing note turns into the default tuple, so the test then fails on the comparison
        // and not on a null.
        Assert.Equal(("expo", "alice", 2), (new CatalogueNote(scene.Host.Files, scene.Host.Log).Read() is { } n ? (n.@event, n.account, n.count) : default));

        // The next sign-in finds no cached picture of this pair and fetches them again rather than showing another's.
        scene.Host.Web.On(PictureUrl(0), WebAnswer.Of(Marked(40)));
        scene.Host.Web.On(PictureUrl(1), WebAnswer.Of(Marked(41)));
        scene.Host.Web.Requests.Clear();
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);
        // No count request this time: record and note now agree on the pair and its two rewards.
        // Only the pictures are missing, so the fetch begins with the links.
        Assert.Equal([LinksUrl(), PictureUrl(0), PictureUrl(1)], Urls(scene));
        Assert.Equal([40, 41], scene.Grid.Children.Select(c => MarkOf(c.Require<Image>().sprite)));
    }

    [Fact]
    public void The_same_event_and_account_with_re_use_allowed_rebuild_from_the_cache_without_a_request()
    {
        var scene = ServerScene.Start(SignedIn(3, won: [1]));
        for (var i = 0; i < 3; i++)
            scene.Cache(i, Marked(i + 1));
        scene.SignIn.testNewData = false;
        scene.TypeSignIn("expo", "alice");
        scene.Host.Advance(0.2);
        // Drops what start-up logged, so the three "/data" lines counted below come from the
        // sign-in, one for each cached picture.
        scene.Host.Log.Clear();
        // The board colouring belongs to the sign-in that starts it, so it runs while the board's own behaviour is off.
        scene.Collection.Owner.SetActive(false);
        // Black is neither the won colour nor clear, so a board image that the sign-in leaves
        // untouched is noticed whether its reward is won or not.
        for (var i = 0; i < 3; i++)
            scene.BoardImage(i).color = Colour.Black;

        scene.SignIn.myNFTNum();
        Assert.Empty(scene.Host.Web.Requests);
        // The collection has its sprites as soon as the call returns, while the grid is still
        // blank; grid, strip and board follow within the next tenth of a second.
        Assert.Equal([1, 2, 3], scene.Collection.myPic.Take(3).Select(MarkOf));
        Assert.Equal(3, scene.Host.Log.Infos.Count(l => l == "/data"));
        Assert.All(scene.Strip.Children, s => Assert.False(s.ActiveSelf));
        Assert.Null(scene.Grid.GetChild(0).Require<Image>().sprite);

        scene.Host.Advance(0.1);
        Assert.Empty(scene.Host.Web.Requests);
        Assert.Equal([false, true, false], scene.Strip.Children.Select(s => s.ActiveSelf));
        Assert.Equal([1, 2, 3], scene.Grid.Children.Select(c => MarkOf(c.Require<Image>().sprite)));
        Assert.Equal([1, 2, 3], scene.Strip.Children.Select(c => MarkOf(c.Require<Image>().sprite)));
        Assert.Equal(ServerScene.WonColour, scene.BoardImage(1).color);
        Assert.Equal(Colour.Clear, scene.BoardImage(0).color);
        Assert.Equal(1400f - 900f, scene.Grid.Size.Y);
    }

    /// <summary>
    /// Each reward has a different cache state: 0 is good, 1 is a file that does not decode, and 2
    /// has no file. A damaged file must count as missing, so both 1 and 2 are requested again, and
    /// the count is not.
    /// </summary>
    [Fact]
    public void A_missing_cached_picture_is_fetched_again_while_the_rest_and_the_won_rewards_show()
    {
        var scene = ServerScene.Start(SignedIn(3, won: [0, 1]));
        scene.Cache(0, Marked(1));
        scene.Host.Files.WriteAllBytes("/data/1.png", [1, 2, 3]);
        scene.SignIn.testNewData = false;
        scene.TypeSignIn("expo", "alice");
        scene.Host.Web.On(LinksUrl(), WebAnswer.Ok(LinksBody(3)));
        // Held back so the test can see reward 1 while it is won but has no picture: its strip
        // item and board colour must appear at once and not wait for the image.
        scene.Host.Web.On(PictureUrl(1), WebAnswer.Of(Marked(21)).HeldBack());
        scene.Host.Web.On(PictureUrl(2), WebAnswer.Of(Marked(22)));
        scene.Host.Advance(0.2);

        scene.SignIn.myNFTNum();
        scene.Host.Advance(0.3);

        Assert.Equal([LinksUrl(), PictureUrl(1), PictureUrl(2)], Urls(scene));
        Assert.Equal(1, MarkOf(scene.Grid.GetChild(0).Require<Image>().sprite));
        Assert.Null(scene.Grid.GetChild(1).Require<Image>().sprite);
        Assert.Equal(22, MarkOf(scene.Grid.GetChild(2).Require<Image>().sprite));
        Assert.Equal([true, true, false], scene.Strip.Children.Select(s => s.ActiveSelf));
        Assert.Equal([WonColour, WonColour, Colour.Clear], Enumerable.Range(0, 3).Select(i => scene.BoardImage(i).color));
        Assert.Contains(scene.Host.Log.Warnings, w => w.Contains("reward 1", StringComparison.Ordinal));

        scene.Host.Web.ReleaseAll();
        scene.Host.Step(3);
        Assert.Equal(21, MarkOf(scene.Grid.GetChild(1).Require<Image>().sprite));
        Assert.Equal(21, (int)new RawPictureCodec().Decode(scene.Host.Files.Read("1.png"))!.GetPixel(0, 0).r);
        // Replacing a picture must not touch progress: both won rewards are still stored after the
        // repair.
        Assert.Equal([0, 1], scene.Stored.nftList.Select(r => r.index));
    }

    /// <summary>
    /// Each case breaks one condition for re-use: fetching is forced, the stored count is 0, or
    /// event or account differs in case alone. The last two show that names are compared with case,
    /// so "Expo" is another event than "expo".
    /// </summary>
    [Theory]
    [InlineData(true, "expo", "alice", 3)]
    [InlineData(false, "expo", "alice", 0)]
    [InlineData(false, "Expo", "alice", 3)]
    [InlineData(false, "expo", "Alice", 3)]
    public void Any_other_sign_in_fetches_anew(bool testNewData, string eventName, string account, int storedCount)
    {
        var scene = ServerScene.Start(SignedIn(storedCount, won: [0]));
        // The answer of one reward with no links is enough for the sign-in to store the pair and
        // clear the won list, which is what the test reads.
        scene.Host.Web.On(CountUrl(account), WebAnswer.Ok("1"));
        scene.Host.Web.On(LinksUrl(account), WebAnswer.Ok("[]"));
        scene.SignIn.testNewData = testNewData;
        scene.TypeSignIn(eventName, account);
        scene.SignIn.myNFTNum();
        scene.Host.Step(3);

        Assert.Equal([CountUrl(account), LinksUrl(account)], Urls(scene));
        Assert.False(scene.Stored.myNFT[0]);
        Assert.Equal((eventName, account), (scene.Stored.curEvent, scene.Stored.nearLogin));
    }

    [Fact]
    public void The_account_id_is_sent_percent_encoded_inside_the_open_quote()
    {
        var scene = Answering(0);
        scene.TypeSignIn("expo", "o'neil jürgen");
        scene.SignIn.myNFTNum();

        // The quote after nearid= is sent as it is and never closed, while the one inside the name
        // becomes %27; the space becomes %20 and the ü its two UTF-8 bytes, %C3%BC. No step is
        // needed first, as the request goes out during the press.
        Assert.Equal(Base + "/status?nearid='o%27neil%20j%C3%BCrgen", scene.Host.Web.Requests[0].Url);
    }

    [Fact]
    public void The_typed_values_are_read_from_input_fields_where_the_objects_carry_no_text()
    {
        var scene = Answering(0);
        var eventField = scene.Canvas.CreateChild("eventField");
        eventField.AddComponent(new InputField()).text = "fair";
        var accountField = scene.Canvas.CreateChild("accountField");
        accountField.AddComponent(new InputField()).text = "bob";
        (scene.SignIn.myEvent, scene.SignIn.myLogin) = (eventField, accountField);
        // A count of 0 is a valid sign-in, so the pair is stored although the event has no
        // rewards.
        scene.Host.Web.On(CountUrl("bob"), WebAnswer.Ok("0"));

        scene.SignIn.myNFTNum();
        scene.Host.Step();

        Assert.Equal(("fair", "bob"), (scene.Stored.curEvent, scene.Stored.nearLogin));
        Assert.Equal(CountUrl("bob"), scene.Host.Web.Requests[0].Url);
    }

    /// <summary>
    /// With several writes, a stop between them could leave the new event saved with the old count
    /// or won rewards.
    /// </summary>
    [Fact]
    public void The_count_answer_is_saved_in_one_write_with_the_event_and_the_cleared_progress()
    {
        const int storedCount = 3;
        var scene = ServerScene.Start(SignedIn(2, "old", "before", won: [0, 1]));
        scene.Host.Web.On(CountUrl(), WebAnswer.Ok("3"));
        scene.Host.Web.On(LinksUrl(), WebAnswer.Ok("[]"));
        scene.TypeSignIn("expo", "alice");
        // Taken after start-up and typing, so the difference counts only the writes caused by the
        // press and the step that reads the count.
        var writes = scene.Host.Preferences.Writes;

        scene.SignIn.myNFTNum();
        scene.Host.Step();

        Assert.Equal(1, scene.Host.Preferences.Writes - writes);
        var stored = scene.Stored;
        Assert.Equal(("expo", "alice", storedCount), (stored.curEvent, stored.nearLogin, stored.myRewNum));
        Assert.All(stored.myNFT, won => Assert.False(won));
        Assert.Empty(stored.nftList);
    }

    /// <summary>Ten pictures that arrive together, each seeming to take the given time to show; the count shown per frame until all are.</summary>
    private static (ServerScene Scene, List<int> ShownPerFrame) ShowTogether(TimeSpan eachShow)
    {
        const int count = 10;
        var scene = Answering(count);
        for (var i = 0; i < count; i++)
            scene.Host.Web.On(PictureUrl(i), WebAnswer.Of(Marked(i + 1)).HeldBack());
        scene.SignIn.myNFTNum();
        scene.Host.Step(3);
        // All ten pictures must be in flight before the release, or they would not arrive together
        // and the counts per frame would mean nothing.
        Assert.Equal(2 + count, scene.Host.Web.Requests.Count);

        // The clock moves on every reading, so from the reading before a picture to the one after it, eachShow passes.
        scene.Host.WorkClock.PerRead = eachShow;
        // A picture counts as shown once its path is in the log. The result runs in reward order
        // whatever the log's order, so callers check the sequence separately.
        List<int> Cached() => Enumerable.Range(0, count).Where(i => scene.Host.Log.Infos.Contains($"/data/{i}.png")).ToList();
        scene.Host.Web.ReleaseAll();
        var shownPerFrame = new List<int>();
        // The limit of 20 frames keeps a stalled fetch from looping forever; it is twice what the
        // slowest case needs, one picture a frame. A stall then fails the check after the loop.
        for (var frame = 0; frame < 20 && Cached().Count < count; frame++)
        {
            var before = Cached().Count;
            scene.Host.Step();
            shownPerFrame.Add(Cached().Count - before);
        }
        Assert.Equal(Enumerable.Range(0, count), Cached());
        return (scene, shownPerFrame);
    }

    [Fact]
    public void Pictures_arriving_together_are_all_shown_in_the_next_frame_when_they_fit_its_time_budget()
    {
        // A clock that never moves uses up no budget, so nothing may be put off to a second frame.
        var (scene, shownPerFrame) = ShowTogether(TimeSpan.Zero);

        Assert.Equal([10], shownPerFrame);
        var order = scene.Host.Log.Infos.Where(l => l.StartsWith("/data/")).ToList();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"/data/{i}.png"), order);
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(i + 1, MarkOf(scene.Grid.GetChild(i).Require<Image>().sprite));
            Assert.Equal(i + 1, MarkOf(scene.Strip.GetChild(i).Require<Image>().sprite));
            Assert.Equal(i + 1, MarkOf(scene.Collection.myPic[i]));
        }
    }

    /// <summary>
    /// At 1.25 ms pictures start at 0, 1.25 and 2.5 ms, and a fourth would start at 3.75, past the
    /// budget. Ten pictures then take frames of 3, 3, 3 and 1; at 10 ms they take ten frames of
    /// one.
    /// </summary>
    [Theory]
    [InlineData(1.0, 3)]    // 3 ms of budget: three pictures of 1 ms fill it
    [InlineData(1.25, 3)]   // the third starts at 2.5 ms, within the budget, and may end past it
    [InlineData(10.0, 1)]   // a picture slower than the whole budget still goes, one a frame
    public void Pictures_past_the_frame_budget_wait_for_the_next_frames_in_reward_order(double eachShowMs, int perFrame)
    {
        var (scene, shownPerFrame) = ShowTogether(TimeSpan.FromMilliseconds(eachShowMs));

        // The last frame is left out because it gets only the remainder, one picture when three go
        // per frame; it is checked for its range instead.
        Assert.All(shownPerFrame.SkipLast(1), n => Assert.Equal(perFrame, n));
        Assert.InRange(shownPerFrame[^1], 1, perFrame);
        var order = scene.Host.Log.Infos.Where(l => l.StartsWith("/data/")).ToList();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"/data/{i}.png"), order);
    }

    /// <summary>The picture cache's files ("0.png" and on), apart from what else the data folder keeps, such as past events.</summary>
    private static IEnumerable<string> CachedPictures(ServerScene scene) =>
        scene.Host.Files.Files.Keys.Where(k => System.Text.RegularExpressions.Regex.IsMatch(k, @"^/data/\d+\.png$"));
}
