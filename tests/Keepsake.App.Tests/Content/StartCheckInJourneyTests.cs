/*
 * Plays whole visits on the Start tree in a headless host, to show that its buttons, toggles and
 * panels reach the right behaviours. Each test signs in through StartApp, puts the scripted
 * answers it needs in place, clicks objects by path, lets the host advance, and then reads scene
 * objects, the player record and the list of requests. An answer or a decoder has to be set before
 * the click that leads to its use. Paths and child positions come from the tree's content, so
 * renaming or reordering objects there breaks these tests.
 */
using Keepsake.App.Camera;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Content;

/// <summary>The Start tree's links into the sign-in, scanner, check-in, sync and photo behaviours.</summary>
public sealed class StartCheckInJourneyTests
{
    private const string Board = "Canvas/Home/Panels/Collection/Board/Grid";
    private const string Strip = "Canvas/Home/Panels/Collection/Strip/Items";
    private const string Kinds = "Canvas/Profile/Body/Content/Credentials/Kinds";

    /// <summary>
    /// Asks the controller again on each call, so an assert made after a step doesn't look at a
    /// record fetched before it.
    /// </summary>
    private static GameParams Record(HeadlessHost host) => host.Tree.Root.Require<GameParamsController>().Records().playerParams;

    [Fact]
    public void Signing_in_lays_out_the_board_and_strip_and_caches_every_picture()
    {
        var host = StartApp.SignedIn(rewards: 4);

        Assert.Equal(4, host.Find(Board).ChildCount);
        Assert.Equal(4, host.Find(Strip).ChildCount);
        // Cached pictures are named by reward index, here 0.png to 3.png.
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(host.Files.Exists(host.Files.PathOf(i + ".png"))));
        // Four rewards give a height of 660, two rows of 330.
        Assert.Equal(2 * 330f, host.Find(Board).Size.Y);
        Assert.Equal((StartApp.Event, StartApp.Account, 4), (Record(host).curEvent, Record(host).nearLogin, Record(host).myRewNum));
        Assert.Equal(StartApp.Account, host.Find("Canvas/Home/Header/Account").Require<Text>().text);

        host.Click("Canvas/Nav/Profile");
        Assert.Equal(StartApp.Account, host.Find("Canvas/Profile/Header/Account").Require<Text>().text);
        Assert.Empty(host.Log.Warnings);
    }

    [Fact]
    public void A_scanned_code_confirmed_in_the_box_checks_in_and_shows_the_new_reward()
    {
        var host = StartApp.SignedIn();
        // The answer names reward 1, which is why the asserts below look at entry 1 of myNFT and
        // child 1 of the strip and the board.
        host.Web.OnPrefix(StartApp.Base + "/checkin", WebAnswer.Ok("{\"index\":1,\"got\":false,\"title\":\"Main stage\",\"description\":\"Seen the opening\"}"));
        // Ignores the camera frame and reports the same code for whatever it is given, so no
        // picture of a code is needed.
        host.QrDecoders = new FuncQrDecoders((_, _, _) => "DEMO-CODE-1");

        host.Click("Canvas/Home/ScanButton");
        host.Advance(0.5);

        var box = host.Find("Canvas/confirmbox");
        Assert.Equal("DEMO-CODE-1", box.Find("Card/Message")!.Require<Text>().text);
        Assert.Contains("sounds/beep.wav", host.Audio.Played);

        host.Click("Canvas/confirmbox/Card/Confirm");
        host.Advance(1);

        Assert.False(host.Find("Canvas/Scanner").ActiveSelf);
        // The last argument is a tolerance, so the popup may rest up to half a unit away from 0.
        Assert.Equal(0f, host.Find("Canvas/ResultPopup").Position.Y, 0.5f);
        Assert.True(host.Find("Canvas/ResultPopup/Card/NewReward").ActiveSelf);
        Assert.True(host.Find("Canvas/ResultPopup/Card/Accept").ActiveSelf);
        Assert.False(host.Find("Canvas/ResultPopup/Card/Spinner").ActiveSelf);
        Assert.True(Record(host).myNFT[1]);
        Assert.True(host.Find(Strip).GetChild(1).ActiveSelf);
        // The first child of a board cell is active while its reward has not been won, so winning
        // switches it off, whereas the strip's child is switched on.
        Assert.False(host.Find(Board).GetChild(1).GetChild(0).ActiveSelf);
        Assert.Equal(1, host.Find("Canvas/Home/Panels/Rewards/Pages/Content").ChildCount);
        Assert.True(host.Find("Canvas/History/List/Row0").ActiveSelf);
        Assert.True(Record(host).myAch[0]);
        Assert.Contains(host.Web.Requests, r => r.Url.Contains("qr='DEMO-CODE-1'", StringComparison.Ordinal));
    }

    [Fact]
    public void Sync_shows_the_stickers_of_the_rewards_the_server_lists()
    {
        var host = StartApp.SignedIn();
        // The sync request has no quote after nearid=, unlike the catalogue request that
        // StartApp.Launch answers, so the two can be scripted side by side.
        host.Web.OnPrefix(StartApp.Base + "/rewards?nearid=visitor.near",
            WebAnswer.Ok("[{\"index\":0,\"got\":false,\"title\":\"A\",\"description\":\"a\"},{\"index\":2,\"got\":false,\"title\":\"C\",\"description\":\"c\"}]"));

        host.Click("Canvas/Home/Header/Sync");
        host.Advance(0.5);

        var stickers = host.Find("Canvas/Home/Panels/Collection/Stickers/Row");
        // The server lists rewards 0 and 2, so just those two children are on. The fourth child
        // exists although the event has three rewards, and has to stay off.
        Assert.Equal([true, false, true, false], Enumerable.Range(0, 4).Select(i => stickers.GetChild(i).ActiveSelf));
        Assert.Equal(2, host.Find("Canvas/Home/Panels/Rewards/Pages/Content").ChildCount);
    }

    [Fact]
    public void The_photo_panel_runs_the_camera_while_open_and_a_page_change_closes_it()
    {
        var host = StartApp.SignedIn();
        host.Click("Canvas/Nav/Profile");
        host.Advance(1);

        host.ScrollIntoView("Canvas/Profile/Body/Content/Credentials/AddPhoto");
        host.Click("Canvas/Profile/Body/Content/Credentials/AddPhoto");
        host.Advance(1);
        var photos = host.Find("Canvas/PhotoPanel").Require<PicManager>();
        Assert.Equal(0f, host.Find("Canvas/PhotoPanel").LocalPosition.X);
        Assert.Equal("on", photos.state);
        Assert.True(photos.Feed!.IsPlaying);

        // The panel is not closed by hand here: changing the page alone has to stop the camera and
        // send the panel away.
        host.Click("Canvas/Nav/Home");
        host.Advance(1);

        Assert.Equal("off", photos.state);
        Assert.False(host.Find("Canvas/Nav/Actions/Door").ActiveSelf);
        // The closed place is read from a marker object in the tree, so moving the marker doesn't
        // break this test.
        Assert.Equal(host.Find("Canvas/Marks/PanelClosed").Position.X, host.Find("Canvas/PhotoPanel").Position.X, 0.5f);
    }

    [Fact]
    public void Kind_toggles_exclude_each_other_and_name_the_kind_of_the_next_photo()
    {
        var host = StartApp.SignedIn();
        var passport = host.Find(Kinds + "/Passport").Require<Toggle>();
        var licence = host.Find(Kinds + "/Licence").Require<Toggle>();

        // Set from code and not by a click, yet the toggle's actions have to run, as the label and
        // myStatus below depend on them.
        licence.isOn = true;

        Assert.False(passport.isOn);
        Assert.False(host.Find(Kinds + "/Passport/On").ActiveSelf);
        Assert.Equal("Driving Lisence", host.Find("Canvas/PhotoPanel/Kind").Require<Text>().text);
        Assert.Equal("Driving Lisence", host.Find(Kinds).Require<LoadRightCredential>().myStatus);

        licence.isOn = false;

        // Switching off the chosen toggle has no effect, so one kind stays chosen for the next
        // photo.
        Assert.True(licence.isOn);
        Assert.False(passport.isOn);
    }
}
