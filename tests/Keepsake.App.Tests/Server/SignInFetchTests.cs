/*
 * Runs the sign-in fetch of LoadParams against a scripted web host and checks its requests, the
 * stored record, the cache files and the views. Each test sets the answers, calls myNFTNum and
 * then steps the host, because answers are handled as frames pass. The request list shows how far
 * a sign-in got: the count alone, the count and links, or those two followed by the pictures.
 * Answers set on a URL after the scene is built replace the ones it began with, which is how the
 * failure cases are made.
 */
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Server;
using Keepsake.Testing;
using static Keepsake.App.Tests.Server.ServerScene;
using static Keepsake.App.Tests.Server.SignInScenes;

namespace Keepsake.App.Tests.Server;

/// <summary>A sign-in's fetch: count, then links, then pictures; what each answer does, and what the sign-in saves.</summary>
public sealed class SignInFetchTests
{
    [Fact]
    public void A_fetch_asks_count_then_links_then_every_picture_and_caches_and_shows_each()
    {
        // Picture i carries the red value i + 1 in its pixel (0, 0). Finding that same value in
        // the cache file, grid, strip and collection at index i shows that each picture reached
        // its own place, not merely that some picture did.
        var scene = Answering(3);
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal([CountUrl(), LinksUrl(), PictureUrl(0), PictureUrl(1), PictureUrl(2)], Urls(scene));
        var lines = scene.Host.Log.Infos.ToList();
        Assert.Contains("ZEMO NUM 3\n", lines);
        // IndexOf gives -1 for a missing line, so this also fails when "ask links" was never
        // logged; the Contains above ensures that the right-hand side is a real position.
        Assert.True(lines.IndexOf("ask links") > lines.IndexOf("ZEMO NUM 3\n"));
        Assert.Contains("ZEMO Link: " + LinksBody(3), lines);
        for (var i = 0; i < 3; i++)
        {
            Assert.Contains($"/data/{i}.png", lines);
            Assert.Equal(i + 1, new RawPictureCodec().Decode(scene.Host.Files.Read(i + ".png"))!.GetPixel(0, 0).r);
            Assert.Equal(i + 1, MarkOf(scene.Grid.GetChild(i).Require<Image>().sprite));
            Assert.Equal(i + 1, MarkOf(scene.Strip.GetChild(i).Require<Image>().sprite));
            Assert.Equal(i + 1, MarkOf(scene.Collection.myPic[i]));
            Assert.False(scene.Strip.GetChild(i).ActiveSelf);
        }
        Assert.Equal(new PixelRect(0, 0, 450, 450), scene.Collection.myPic[0]!.Rect);
        Assert.Equal([PictureUrl(0), PictureUrl(1), PictureUrl(2)], scene.SignIn.mySource);
    }

    [Fact]
    public void A_fetch_saves_the_new_event_and_count_and_clears_the_old_progress_and_views()
    {
        // Every kind of progress is filled in so that its clearing can be seen. The name is the
        // exception: it belongs to the visitor and not to the event, so "Ann" must survive the
        // sign-in.
        var old = SignedIn(2, "old", "before", won: [0, 1]);
        old.myAch[0] = true;
        old.myHistory[0] = "yesterday";
        old.myName = "Ann";
        var scene = Answering(3, stored: old);
        // The old progress has to be visible before the sign-in; without these checks, the cleared
        // views asserted at the end could simply never have been filled.
        Assert.Equal(ServerScene.WonColour, scene.Achievements.GetChild(0).Require<Image>().color);
        Assert.True(scene.History.GetChild(0).ActiveSelf);
        scene.PageList.LoadPg();
        // One page stands for each won reward, here rewards 0 and 1.
        Assert.Equal(2, scene.PagesContent.ChildCount);
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        var stored = scene.Stored;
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
    /// The rows follow height = 50 + 450 per started row of three, and width = 1300 * (n - 1), not
    /// below 0. For n = 4 that is two rows, 50 + 900 = 950, and 3 * 1300 = 3900. The pairs 0 and 1,
    /// and 3 and 4, sit on either side of the points where a formula slips.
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
        // An empty link list is enough here, because the cells are laid out from the count and
        // need no picture.
        var scene = Answering(n, links: "[]");
        scene.SignIn.myNFTNum();
        scene.Host.Step(3);

        Assert.Equal(n, scene.Grid.ChildCount);
        Assert.Equal(n, scene.Strip.ChildCount);
        // Only one side of each view follows the count. The grid keeps its width of 1000 and the
        // strip its height of 450, while the scene's starting values of 123 and 77 must be
        // replaced.
        Assert.Equal((1000f, height), (scene.Grid.Size.X, scene.Grid.Size.Y));
        Assert.Equal((width, 450f), (scene.Strip.Size.X, scene.Strip.Size.Y));
        Assert.All(scene.Strip.Children, item => Assert.False(item.ActiveSelf));
    }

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
        // The cell template has an Image without a sprite, so null means that the cell was left as
        // copied.
        Assert.All(scene.Grid.Children, c => Assert.Null(c.Require<Image>().sprite));
        Assert.Empty(CachedPictures(scene));
    }

    [Fact]
    public void A_links_body_with_fewer_pieces_than_the_count_fetches_nothing()
    {
        // Two usable addresses for three rewards: not even those two are requested. The warning
        // tells this case from an empty list, which logs "Enpty rewards" instead.
        var scene = Answering(3, links: LinksBody(2));
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal([CountUrl(), LinksUrl()], Urls(scene));
        Assert.DoesNotContain("Enpty rewards", scene.Host.Log.Infos);
        Assert.Contains(scene.Host.Log.Warnings, w => w.Contains("fewer addresses"));
        Assert.Equal(3, scene.Grid.ChildCount);
    }

    [Fact]
    public void A_links_body_with_more_pieces_than_the_count_fetches_only_the_first()
    {
        var scene = Answering(2, links: LinksBody(4));
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal([CountUrl(), LinksUrl(), PictureUrl(0), PictureUrl(1)], Urls(scene));
        // Sorted before comparing, since the order in which files are listed is not what is
        // tested.
        Assert.Equal(["/data/0.png", "/data/1.png"], CachedPictures(scene).Order());
    }

    [Fact]
    public void A_failed_links_request_fetches_nothing()
    {
        var scene = Answering(2);
        // The body is a complete, valid list, so only the status can stop the fetch. The count
        // request differs: its body is taken even with an error status.
        scene.Host.Web.On(LinksUrl(), WebAnswer.Status(500, LinksBody(2)));
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal([CountUrl(), LinksUrl()], Urls(scene));
        Assert.Contains(scene.Host.Log.Warnings, w => w.Contains("links request failed"));
    }


    /// <summary>
    /// Each body fails in its own way: no text, no digits, digits with a tail that a lenient parser
    /// would read as 7, one past either end of 0 to 30, and a value that fits an int but is far out
    /// of range.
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
        // A cached picture with its catalogue note gives the rejected sign-in something it could
        // wrongly delete.
        scene.Cache(0, Marked(7));
        // The raw stored text is compared, so a change to any field of the record would show.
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

    [Fact]
    public void After_a_count_that_is_no_number_the_next_sign_in_of_the_new_pair_fetches_instead_of_showing_the_old_event()
    {
        var scene = ServerScene.Start(SignedIn(2, "old", "before", won: [0]));
        // The old pictures are marked 1 and 2 and the new ones 50 and 51, so the marks at the end
        // tell whether the cells were filled from the old cache or from the new answers.
        for (var i = 0; i < 2; i++)
        {
            scene.Cache(i, Marked(i + 1));
        }

        scene.SignIn.testNewData = false;
        scene.TypeSignIn("expo", "alice");
        scene.Host.Web.On(CountUrl(), WebAnswer.Ok("abc"));
        scene.SignIn.myNFTNum();
        scene.Host.Step(3);
        // The record must still name the old pair. Had the new pair been saved with the old count
        // of 2, the second sign-in would look like a repeat and could show the old event's
        // pictures.
        Assert.Equal(("before", "old", 2), (scene.Stored.curEvent, scene.Stored.nearLogin, scene.Stored.myRewNum));

        scene.Host.Web.On(CountUrl(), WebAnswer.Ok("2"));
        scene.Host.Web.On(LinksUrl(), WebAnswer.Ok(LinksBody(2)));
        scene.Host.Web.On(PictureUrl(0), WebAnswer.Of(Marked(50)));
        scene.Host.Web.On(PictureUrl(1), WebAnswer.Of(Marked(51)));
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        // One count request for each attempt: the failed one must not keep the second from asking
        // again.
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
        // The count, the links and two pictures, so the fetch went on to its end after the error
        // status.
        Assert.Equal(4, scene.Host.Web.Requests.Count);
    }


    [Fact]
    public void The_account_id_is_sent_percent_encoded_inside_the_open_quote()
    {
        var scene = Answering(0);
        scene.TypeSignIn("expo", "o'neil jürgen");
        scene.SignIn.myNFTNum();

        // The quote becomes %27, the space %20 and ü its two UTF-8 bytes, %C3%BC, while the
        // opening quote before the account stays literal and has no closing one. No frame is
        // stepped, so the request must already be recorded when myNFTNum returns.
        Assert.Equal(Base + "/status?nearid='o%27neil%20j%C3%BCrgen", scene.Host.Web.Requests[0].Url);
    }

    [Fact]
    public void The_typed_values_are_read_from_input_fields_where_the_objects_carry_no_text()
    {
        // A count of 0 is valid and is the shortest sign-in that still saves the pair, so no links
        // or pictures have to be arranged for bob.
        var scene = Answering(0);
        var eventField = scene.Canvas.CreateChild("eventField");
        eventField.AddComponent(new InputField()).text = "fair";
        var accountField = scene.Canvas.CreateChild("accountField");
        accountField.AddComponent(new InputField()).text = "bob";
        (scene.SignIn.myEvent, scene.SignIn.myLogin) = (eventField, accountField);
        scene.Host.Web.On(CountUrl("bob"), WebAnswer.Ok("0"));

        scene.SignIn.myNFTNum();
        scene.Host.Step();

        Assert.Equal(("fair", "bob"), (scene.Stored.curEvent, scene.Stored.nearLogin));
        Assert.Equal(CountUrl("bob"), scene.Host.Web.Requests[0].Url);
    }

    [Fact]
    public void The_count_answer_is_saved_in_one_write_with_the_event_and_the_cleared_progress()
    {
        const int storedCount = 3;
        var scene = ServerScene.Start(SignedIn(2, "old", "before", won: [0, 1]));
        scene.Host.Web.On(CountUrl(), WebAnswer.Ok("3"));
        scene.Host.Web.On(LinksUrl(), WebAnswer.Ok("[]"));
        scene.TypeSignIn("expo", "alice");
        // Taken after the scene has started, so that storing the old record is not counted.
        var writes = scene.Host.Preferences.Writes;

        scene.SignIn.myNFTNum();
        scene.Host.Step();

        // With separate writes, a stop between them could leave the new event stored beside the
        // old event's won rewards.
        Assert.Equal(1, scene.Host.Preferences.Writes - writes);
        var stored = scene.Stored;
        Assert.Equal(("expo", "alice", storedCount), (stored.curEvent, stored.nearLogin, stored.myRewNum));
        Assert.All(stored.myNFT, won => Assert.False(won));
        Assert.Empty(stored.nftList);
    }

    /// <summary>Ten pictures that arrive together, each seeming to take the given time to show; the count shown per frame until all are.</summary>
}
