/*
 * Presses sign-in a second time at different points of a running one and checks which of the two
 * may still write. Held-back answers keep the first fetch at a chosen stage: waiting for its
 * count, or waiting for its pictures. The second press then either replaces the first fetch or,
 * with re-use allowed and the count already in, carries on from what is cached. Pictures are told
 * apart by their marks, which are read back from the files, the grid and myPic.
 */
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Server;
using Keepsake.Testing;
using static Keepsake.App.Tests.Server.ServerScene;
using static Keepsake.App.Tests.Server.SignInScenes;

namespace Keepsake.App.Tests.Server;

/// <summary>A sign-in pressed while another is under way.</summary>
public sealed class OverlappingSignInTests
{
    [Fact]
    public void A_second_sign_in_ends_the_first_fetch_so_its_late_pictures_overwrite_nothing()
    {
        var scene = Answering(2);
        for (var i = 0; i < 2; i++)
        {
            // Marks 10 and 11 belong to the first account and 20 to the second, so a late
            // overwrite would show in the pixel value.
            scene.Host.Web.On(PictureUrl(i), WebAnswer.Of(Marked(10 + i)).HeldBack());
        }

        scene.SignIn.myNFTNum();
        scene.Host.Step(3);
        // Count, links and two pictures have been sent, so the first fetch is now waiting only for
        // its pictures.
        Assert.Equal(4, scene.Host.Web.Requests.Count);

        scene.Host.Web.On(CountUrl("bob"), WebAnswer.Ok("2"));
        scene.Host.Web.On(LinksUrl("bob"), WebAnswer.Ok("[\"http://bob.test/0.png\",\"http://bob.test/1.png\"]"));
        scene.Host.Web.OnPrefix("http://bob.test/", WebAnswer.Of(Marked(20)));
        scene.TypeSignIn("fair", "bob");
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);
        // The second account's pictures are already in place by now; the old ones arrive last,
        // which is the order that could overwrite them.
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
        // Holding the count stops the first sign-in at its earliest wait, before it has a number
        // to store.
        scene.Host.Web.On(CountUrl(), WebAnswer.Ok("5").HeldBack());
        scene.SignIn.myNFTNum();
        scene.Host.Step();

        scene.Host.Web.On(CountUrl("bob"), WebAnswer.Ok("1"));
        scene.Host.Web.On(LinksUrl("bob"), WebAnswer.Ok("[]"));
        scene.TypeSignIn("fair", "bob");
        scene.SignIn.myNFTNum();
        scene.Host.Step(3);
        // A new event starts with no rewards won, so this flag acts as a tripwire: if the late
        // count of 5 were still processed, the flag could be reset.
        scene.Record.myNFT[0] = true;
        scene.Host.Web.ReleaseAll();
        scene.Host.Step(5);

        Assert.Equal(("fair", "bob", 1), (scene.Stored.curEvent, scene.Stored.nearLogin, scene.Stored.myRewNum));
        Assert.True(scene.Record.myNFT[0]);
        Assert.Equal(1, scene.Grid.ChildCount);
        Assert.DoesNotContain("ZEMO NUM 5", scene.Host.Log.Infos);
    }

    /// <summary>
    /// With re-use allowed, a second press of the same new event while its count is awaited must not take
    /// the old event's count, won list and cached pictures for the new one.
    /// </summary>
    [Fact]
    public void A_second_press_while_the_count_is_awaited_starts_the_fetch_again_instead_of_re_using_the_old_event()
    {
        // The old event has two rewards, both won, with pictures cached under the same file
        // numbers the new event will use.
        var scene = ServerScene.Start(SignedIn(2, "old", "before", won: [0, 1]));
        for (var i = 0; i < 2; i++)
        {
            scene.Cache(i, Marked(i + 1));
        }

        scene.SignIn.testNewData = false;
        scene.TypeSignIn("expo", "alice");
        scene.Host.Web.On(CountUrl(), WebAnswer.Ok("3").HeldBack());
        scene.Host.Web.On(LinksUrl(), WebAnswer.Ok(LinksBody(3)));
        for (var i = 0; i < 3; i++)
        {
            scene.Host.Web.On(PictureUrl(i), WebAnswer.Of(Marked(30 + i)).HeldBack());
        }

        scene.SignIn.myNFTNum();
        scene.Host.Step(3);
        Assert.True(scene.SignIn.CountPending);

        // The event and account fields already name the new pair while the record still describes
        // the old one, so comparing against the record too loosely would re-use the wrong data.
        scene.SignIn.myNFTNum();
        // Several rounds are needed because the picture requests go out only after the held-back
        // count has been released.
        for (var round = 0; round < 3; round++)
        {
            scene.Host.Step(3);
            scene.Host.Web.ReleaseAll();
        }
        scene.Host.Step(10);

        Assert.False(scene.SignIn.CountPending);
        // The second request for the count shows that the fetch began again instead of waiting on
        // the first one.
        Assert.Equal(2, scene.Host.Web.Requests.Count(r => r.Url == CountUrl()));
        var stored = scene.Stored;
        Assert.Equal(("expo", "alice", 3), (stored.curEvent, stored.nearLogin, stored.myRewNum));
        Assert.Empty(stored.nftList);
        Assert.DoesNotContain(true, stored.myNFT);
        // Marks 30 to 32 come from the new event; a leftover cached picture would show 1 or 2.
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
        // Picture 0 arrives at once and the other two are held, so the second press finds exactly
        // one picture cached.
        scene.Host.Web.On(PictureUrl(0), WebAnswer.Of(Marked(30)));
        for (var i = 1; i < 3; i++)
        {
            scene.Host.Web.On(PictureUrl(i), WebAnswer.Of(Marked(30 + i)).HeldBack());
        }

        scene.SignIn.myNFTNum();
        scene.Host.Step(5);
        // A check-in granted reward 1 while its picture was still on its way.
        scene.Record.myNFT[1] = true;
        scene.Record.nftList.Add(new MyReword(1, "B", "b"));
        // The win is saved before the second press, so a press that reset the record would be seen
        // to lose it.
        scene.Host.Runtime.Records().Save();

        scene.SignIn.myNFTNum();
        scene.Host.Step(3);
        scene.Host.Web.ReleaseAll();
        scene.Host.Step(5);

        // A single count request means the second press did not start over, which would have
        // emptied the won list.
        Assert.Single(scene.Host.Web.Requests, r => r.Url == CountUrl());
        Assert.Equal([1], scene.Stored.nftList.Select(r => r.index));
        Assert.True(scene.Stored.myNFT[1]);
        // Picture 0 was already cached, so it is not fetched again; only pictures 1 and 2 were
        // still missing.
        Assert.Single(scene.Host.Web.Requests, r => r.Url == PictureUrl(0));
        Assert.Equal([30, 31, 32], scene.Grid.Children.Select(c => MarkOf(c.Require<Image>().sprite)));
        Assert.True(scene.Strip.GetChild(1).ActiveSelf);
    }
}
