/*
 * Checks when a sign-in may rebuild the catalogue from cached pictures and when it has to ask the
 * server again. Each test prepares a stored record, cached files and web answers, types an event
 * and account, calls myNFTNum and advances the frames; the list of requested addresses then shows
 * which path was taken. Re-use needs testNewData off, a reward count above zero, and the same
 * event and account in both the record and the note kept with the cache. On that path, pictures
 * that cannot be read are fetched singly, and the won rewards are kept. A full fetch starts by
 * asking for the count and clears the old progress.
 */
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Server;
using Keepsake.Testing;
using static Keepsake.App.Tests.Server.ServerScene;
using static Keepsake.App.Tests.Server.SignInScenes;

namespace Keepsake.App.Tests.Server;

/// <summary>A sign-in to the event and account already on the device: the cached catalogue re-used, or fetched anew.</summary>
public sealed class CatalogueReuseTests
{
    [Fact]
    public void The_same_event_and_account_with_re_use_allowed_rebuild_from_the_cache_without_a_request()
    {
        var scene = ServerScene.Start(SignedIn(3, won: [1]));
        for (var i = 0; i < 3; i++)
        {
            scene.Cache(i, Marked(i + 1));
        }

        scene.SignIn.testNewData = false;
        scene.TypeSignIn("expo", "alice");
        // Lets the colouring that follows the start finish first, so that any colour seen later
        // comes from the sign-in.
        scene.Host.Advance(0.2);
        scene.Host.Log.Clear();
        // The board colouring belongs to the sign-in that starts it, so it runs while the board's own behaviour is off.
        scene.Collection.Owner.SetActive(false);
        for (var i = 0; i < 3; i++)
        {
            // Black is neither the won nor the cleared colour, so both have to be set anew.
            scene.BoardImage(i).color = Colour.Black;
        }

        scene.SignIn.myNFTNum();
        Assert.Empty(scene.Host.Web.Requests);
        // Right after the call the collection already has its sprites, but the strip is hidden and
        // the grid empty; those are filled in later frames.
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

    [Fact]
    public void A_missing_cached_picture_is_fetched_again_while_the_rest_and_the_won_rewards_show()
    {
        var scene = ServerScene.Start(SignedIn(3, won: [0, 1]));
        scene.Cache(0, Marked(1));
        // Reward 1 has a file that does not decode and reward 2 has none, so both are missing for
        // this purpose and only reward 0 comes from the cache.
        scene.Host.Files.WriteAllBytes("/data/1.png", [1, 2, 3]);
        scene.SignIn.testNewData = false;
        scene.TypeSignIn("expo", "alice");
        scene.Host.Web.On(LinksUrl(), WebAnswer.Ok(LinksBody(3)));
        // Held back to show that reward 2 appears without waiting for reward 1.
        scene.Host.Web.On(PictureUrl(1), WebAnswer.Of(Marked(21)).HeldBack());
        scene.Host.Web.On(PictureUrl(2), WebAnswer.Of(Marked(22)));
        scene.Host.Advance(0.2);

        scene.SignIn.myNFTNum();
        scene.Host.Advance(0.3);

        // No count request: the stored count still applies, and the links are fetched only to find
        // the two missing pictures.
        Assert.Equal([LinksUrl(), PictureUrl(1), PictureUrl(2)], Urls(scene));
        Assert.Equal(1, MarkOf(scene.Grid.GetChild(0).Require<Image>().sprite));
        Assert.Null(scene.Grid.GetChild(1).Require<Image>().sprite);
        Assert.Equal(22, MarkOf(scene.Grid.GetChild(2).Require<Image>().sprite));
        // Strip items follow the won flags, so reward 1 is active although its picture has not
        // arrived.
        Assert.Equal([true, true, false], scene.Strip.Children.Select(s => s.ActiveSelf));
        Assert.Equal([WonColour, WonColour, Colour.Clear], Enumerable.Range(0, 3).Select(i => scene.BoardImage(i).color));
        Assert.Contains(scene.Host.Log.Warnings, w => w.Contains("reward 1", StringComparison.Ordinal));

        scene.Host.Web.ReleaseAll();
        scene.Host.Step(3);
        Assert.Equal(21, MarkOf(scene.Grid.GetChild(1).Require<Image>().sprite));
        // The fetched picture has replaced the unreadable file, so the next sign-in can use it.
        Assert.Equal(21, (int)new RawPictureCodec().Decode(scene.Host.Files.Read("1.png"))!.GetPixel(0, 0).r);
        Assert.Equal([0, 1], scene.Stored.nftList.Select(r => r.index));
    }

    /// <summary>
    /// Each row breaks one condition for re-use: new data demanded, a stored count of 0, an event
    /// name differing in case, and an account differing in case. Names are thus compared
    /// case-sensitively.
    /// </summary>
    [Theory]
    [InlineData(true, "expo", "alice", 3)]
    [InlineData(false, "expo", "alice", 0)]
    [InlineData(false, "Expo", "alice", 3)]
    [InlineData(false, "expo", "Alice", 3)]
    public void Any_other_sign_in_fetches_anew(bool testNewData, string eventName, string account, int storedCount)
    {
        var scene = ServerScene.Start(SignedIn(storedCount, won: [0]));
        scene.Host.Web.On(CountUrl(account), WebAnswer.Ok("1"));
        scene.Host.Web.On(LinksUrl(account), WebAnswer.Ok("[]"));
        scene.SignIn.testNewData = testNewData;
        scene.TypeSignIn(eventName, account);
        scene.SignIn.myNFTNum();
        scene.Host.Step(3);

        Assert.Equal([CountUrl(account), LinksUrl(account)], Urls(scene));
        // Reward 0 was won before the sign-in; a full fetch clears that and stores the pair just
        // typed.
        Assert.False(scene.Stored.myNFT[0]);
        Assert.Equal((eventName, account), (scene.Stored.curEvent, scene.Stored.nearLogin));
    }

    [Fact]
    public void The_cache_of_another_pair_is_never_re_used_and_a_fetch_whose_pictures_all_fail_shows_placeholders_and_says_so()
    {
        // The record names "expo"/"alice", but the cached pictures are Fest R's (a count answer that was no number switched the record).
        var scene = ServerScene.Start(SignedIn(2, won: [0]));
        for (var i = 0; i < 2; i++)
        {
            scene.Cache(i, Marked(i + 1));
        }

        // The note names another event than the record does, and that alone must prevent re-use
        // even though files exist for both rewards.
        new CatalogueNote(scene.Host.Files, scene.Host.Log).Write("Fest R", "alice", 2);
        scene.SignIn.testNewData = false;
        scene.TypeSignIn("expo", "alice");
        scene.Host.Web.On(CountUrl(), WebAnswer.Ok("2"));
        scene.Host.Web.On(LinksUrl(), WebAnswer.Ok(LinksBody(2)));
        scene.Host.Web.On(PictureUrl(0), WebAnswer.Status(404));
        // Two kinds of failure: an error status, and a successful answer whose body is no picture.
        // Both count as missed, giving 2 of 2 in the notice.
        scene.Host.Web.On(PictureUrl(1), WebAnswer.Ok("not a picture"));

        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal([CountUrl(), LinksUrl(), PictureUrl(0), PictureUrl(1)], Urls(scene));
        Assert.All(scene.Grid.Children, c => Assert.Null(c.Require<Image>().sprite));
        Assert.Null(scene.Collection.SpriteOf(0));
        // The other event's file must be gone even though nothing replaced it, or it could later
        // pass for a picture of this pair.
        Assert.False(scene.Host.Files.Exists(scene.Host.Files.PathOf("0.png")));
        Assert.Contains(scene.Host.Log.Infos, l => l == "Notice: " + LoadParams.MissedNotice(2, 2));
        // The note is rewritten for the new pair although no picture arrived, which is what lets
        // the next sign-in take the re-use path.
        Assert.Equal(("expo", "alice", 2), (new CatalogueNote(scene.Host.Files, scene.Host.Log).Read() is { } n ? (n.@event, n.account, n.count) : default));

        // The next sign-in finds no cached picture of this pair and fetches them again rather than showing another's.
        scene.Host.Web.On(PictureUrl(0), WebAnswer.Of(Marked(40)));
        scene.Host.Web.On(PictureUrl(1), WebAnswer.Of(Marked(41)));
        // Empties the request list so that the comparison below covers the second sign-in alone.
        scene.Host.Web.Requests.Clear();
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);
        // Record and note now agree, so no count is requested; with no files cached, both pictures
        // are fetched through the links.
        Assert.Equal([LinksUrl(), PictureUrl(0), PictureUrl(1)], Urls(scene));
        Assert.Equal([40, 41], scene.Grid.Children.Select(c => MarkOf(c.Require<Image>().sprite)));
    }
}
