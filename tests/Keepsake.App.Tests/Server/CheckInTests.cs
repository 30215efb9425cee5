/*
 * Drives a code check-in through a headless scene with scripted web answers, then checks what is
 * shown, stored, logged and requested. Ready builds a signed-in scene with three rewards and
 * registers one answer; Confirm presses the button and steps the host until that answer has been
 * judged. Tests that look at the moment between press and answer call ConfirmCode themselves, some
 * with a held-back answer released later. The press and the answer each write to the record, so
 * several tests check which of the two made a change.
 */
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.Testing;
using static Keepsake.App.Tests.Server.ServerScene;

namespace Keepsake.App.Tests.Server;

public sealed class CheckInTests
{
    private const string Code = "EXPO-7";

    /// <summary>
    /// Puts the three sprites straight into myPic, so no picture has to be fetched first. The
    /// sprite for index i carries mark i + 1, so a test that expects reward 1 on screen looks for
    /// mark 2.
    /// </summary>
    private static ServerScene Ready(WebAnswer answer, params int[] won)
    {
        var scene = ServerScene.Start(SignedIn(3, won: won));
        for (var i = 0; i < 3; i++)
        {
            scene.Collection.myPic[i] = PictureFiles.RewardSprite(Marked(i + 1));
        }

        scene.Host.Advance(0.2);
        scene.Message.Require<Text>().text = Code;
        // The answer is tied to the address built from EXPO-7; a test that types another code and
        // needs an answer must register one for that code.
        scene.Host.Web.On(CheckInUrl(Code), answer);
        return scene;
    }

    /// <summary>
    /// The body says got is true on purpose: the listed reward is later expected with got false,
    /// which shows that the server's value is not taken over.
    /// </summary>
    private static WebAnswer Reward(int index) =>
        WebAnswer.Ok($"{{\"index\":{index},\"got\":true,\"title\":\"Reward {index}\",\"description\":\"About {index}\"}}");

    /// <summary>
    /// Two steps are enough for an answer that is not held back to arrive and be judged. With a
    /// held-back one, the scene is still waiting afterwards.
    /// </summary>
    private static void Confirm(ServerScene scene)
    {
        scene.ConfirmCode();
        scene.Host.Step(2);
    }

    [Fact]
    public void Confirming_raises_the_pop_up_grants_the_first_check_in_sends_the_code_presses_back_and_adds_history()
    {
        // No step follows the press here, so everything asserted below must happen inside the
        // press itself, before any answer.
        var scene = Ready(Reward(1).HeldBack());
        scene.Host.Clock.Now = "24/12/2026 09:30:00";
        scene.Message.Require<Text>().text = "A B'ü";
        scene.ConfirmCode();

        Assert.Equal("up", scene.Popup.Require<PopupWindow>().status);
        Assert.True(scene.Stored.myAch[0]);
        Assert.Equal("A B'ü", scene.Collection.myCurQR);
        // The quotes around both values stay literal while those inside the code are encoded:
        // space becomes %20, the apostrophe %27, and ü its two UTF-8 bytes C3 BC.
        Assert.Equal(Base + "/checkin?nearid='alice'&qr='A%20B%27%C3%BC'", Assert.Single(scene.Host.Web.Requests).Url);
        Assert.Contains("EventToServerFromQR", scene.Host.Log.Infos);
        Assert.Equal(1, scene.BackPresses);
        Assert.Equal("24/12/2026 09:30:00", scene.Stored.myHistory[0]);
        Assert.True(scene.Car.ActiveSelf);
        Assert.False(scene.WrongQR.ActiveSelf);
    }

    /// <summary>
    /// With three rewards the valid indexes are 0 to 2, so 3 is the first one past the end; 29
    /// would still fit the record's won flags but has no reward. The 404 carries a well-formed
    /// reward, which shows that the status decides before the body does.
    /// </summary>
    public static TheoryData<WebAnswer> GrantsNothing => new()
    {
        WebAnswer.Status(404, "{\"index\":1,\"title\":\"x\",\"description\":\"y\"}"),
        WebAnswer.Refused,
        Reward(-1),
        Reward(3),
        Reward(29),
        Reward(-5),
        WebAnswer.Ok(""),
        WebAnswer.Ok("not json"),
        WebAnswer.Ok("[{\"index\":1}]"),
        WebAnswer.Ok("{\"title\":\"no index\"}"),
    };

    [Theory]
    [MemberData(nameof(GrantsNothing))]
    public void An_answer_that_grants_nothing_shows_the_wrong_code_message_and_keeps_only_the_confirmation(WebAnswer answer)
    {
        var scene = Ready(answer);
        Confirm(scene);

        Assert.True(scene.WrongQR.ActiveSelf);
        Assert.True(scene.AccBut.ActiveSelf);
        Assert.False(scene.Car.ActiveSelf || scene.WaitTxt.ActiveSelf);
        Assert.False(scene.GetTxt.ActiveSelf || scene.SameReword.ActiveSelf || scene.AccRewPic.ActiveSelf);
        var stored = scene.Stored;
        Assert.All(stored.myNFT, Assert.False);
        Assert.Empty(stored.nftList);
        // The achievement and the history entry were stored by the press, before the answer was
        // known, so a refused code does not take them back.
        Assert.True(stored.myAch[0]);
        Assert.NotEqual("", stored.myHistory[0]);
        // The index is -1 in each case, also where the body named 3, 29 or -5; the number that was
        // answered is kept in aliNum instead.
        Assert.Equal(-1, scene.Collection.lastNFT!.index);
        Assert.Equal(0, scene.PagesContent.ChildCount);
    }

    [Fact]
    public void The_answer_is_logged_and_the_answered_index_is_kept_even_when_it_is_out_of_range()
    {
        var scene = Ready(Reward(3));
        Confirm(scene);

        var lines = scene.Host.Log.Infos.ToList();
        var at = lines.IndexOf("I RECIEVE # ");
        Assert.Contains("ZEMO NFT " + Reward(3).Text, lines);
        // The index is logged as a line of its own directly after the label, so it is found by
        // position.
        Assert.Equal("3", lines[at + 1]);
        Assert.Equal(3, scene.Collection.aliNum);
    }

    [Fact]
    public void A_reward_already_won_shows_its_picture_and_changes_nothing_in_the_record()
    {
        var scene = Ready(Reward(1), won: 1);
        // The first check-in achievement is granted and saved beforehand, so the change the press
        // makes to the stored text cannot come from it.
        scene.Record.myAch[0] = true;
        scene.Host.Runtime.Records().Save();
        var before = scene.Host.Preferences.Values[PlayerRecordStore.Key];
        scene.ConfirmCode();
        // Taken between press and answer, this snapshot separates the two writes: the press must
        // change the stored text, and the answer must leave it exactly as it was.
        var afterConfirmation = scene.Host.Preferences.Values[PlayerRecordStore.Key];
        scene.Host.Step(2);

        Assert.NotEqual(before, afterConfirmation);
        Assert.Equal(afterConfirmation, scene.Host.Preferences.Values[PlayerRecordStore.Key]);
        Assert.True(scene.SameReword.ActiveSelf && scene.AccRewPic.ActiveSelf && scene.AccBut.ActiveSelf);
        Assert.False(scene.GetTxt.ActiveSelf || scene.WrongQR.ActiveSelf || scene.Car.ActiveSelf);
        Assert.Equal(2, MarkOf(scene.AccRewPic.Require<Image>().sprite));
        Assert.True(scene.Collection.lastNFT!.got);
        // The one entry is the reward the scene started with; a repeated win must not append a
        // second.
        Assert.Single(scene.Record.nftList);
    }

    [Fact]
    public void A_new_reward_is_marked_saved_coloured_listed_paged_and_revealed()
    {
        // Index 2 is the highest valid one of the three, and nothing has been won before.
        var scene = Ready(Reward(2));
        Confirm(scene);

        Assert.True(scene.GetTxt.ActiveSelf && scene.AccRewPic.ActiveSelf && scene.AccBut.ActiveSelf);
        Assert.False(scene.Car.ActiveSelf || scene.WaitTxt.ActiveSelf || scene.WrongQR.ActiveSelf);
        Assert.Equal(3, MarkOf(scene.AccRewPic.Require<Image>().sprite));
        var stored = scene.Stored;
        Assert.True(stored.myNFT[2]);
        var listed = Assert.Single(stored.nftList);
        Assert.Equal((2, false, "Reward 2", "About 2"), (listed.index, listed.got, listed.title, listed.description));
        Assert.Equal(WonColour, scene.BoardImage(2).color);
        Assert.True(scene.MarkersHidden(2));
        Assert.Equal(WonColour, scene.Strip.GetChild(2).Require<Image>().color);
        Assert.True(scene.Strip.GetChild(2).ActiveSelf);
        // A neighbour that has not been won must stay hidden, so revealing the whole strip would
        // fail here.
        Assert.False(scene.Strip.GetChild(1).ActiveSelf);
        Assert.Equal("Reward 2", Assert.Single(scene.PagesContent.Children).GetChild(1).Require<Text>().text);
        // One of three rewards is won, so the all-won achievement must still be missing.
        Assert.False(stored.myAch[2]);
    }

    [Fact]
    public void Winning_the_last_missing_reward_grants_the_all_won_achievement()
    {
        // Rewards 1 and 2 are already won, which leaves 0 as the only one missing.
        var scene = Ready(Reward(0), won: [1, 2]);
        Confirm(scene);

        Assert.True(scene.Stored.myAch[2]);
        Assert.Equal(WonColour, scene.Achievements.GetChild(2).Require<Image>().color);
    }

    [Fact]
    public void The_same_code_twice_wins_once_and_then_says_already_won()
    {
        var scene = Ready(Reward(1));
        Confirm(scene);
        // Puts away the message of the first win, so the check below fails if the second answer
        // raises it again.
        scene.GetTxt.SetActive(false);
        Confirm(scene);

        Assert.True(scene.SameReword.ActiveSelf);
        Assert.False(scene.GetTxt.ActiveSelf);
        Assert.Single(scene.Stored.nftList);
        Assert.Single(scene.PagesContent.Children);
        // A repeated code still counts as a confirmation and gets the second history entry.
        Assert.NotEqual("", scene.Stored.myHistory[1]);
    }

    [Fact]
    public void Two_check_ins_in_flight_each_judge_their_own_answer()
    {
        var scene = Ready(Reward(0).HeldBack());
        scene.Host.Web.On(CheckInUrl("OTHER"), Reward(2).HeldBack());
        scene.ConfirmCode();
        scene.Message.Require<Text>().text = "OTHER";
        scene.ConfirmCode();
        // Answers the second press first. The second press has already replaced the current code,
        // so each check-in must go by its own request; the list follows arrival, giving 2 and then
        // 0.
        scene.Host.Web.Release(CheckInUrl("OTHER"));
        scene.Host.Step(2);
        scene.Host.Web.ReleaseAll();
        scene.Host.Step(2);

        Assert.Equal([2, 0], scene.Stored.nftList.Select(r => r.index));
        Assert.Equal(["Reward 2", "Reward 0"], scene.PagesContent.Children.Select(p => p.GetChild(1).Require<Text>().text));
    }

    [Fact]
    public void A_slow_answer_that_comes_after_the_confirm_box_has_closed_still_shows_its_verdict()
    {
        var scene = Ready(Reward(2).HeldBack());
        scene.ConfirmCode();
        // Five seconds pass without an answer; Car must still be showing, as the wait does not end
        // with the confirm box.
        scene.Host.Advance(5);
        Assert.True(scene.Car.ActiveSelf);

        scene.Host.Web.ReleaseAll();
        scene.Host.Step(2);

        Assert.True(scene.GetTxt.ActiveSelf);
        Assert.True(scene.Stored.myNFT[2]);
    }

    [Fact]
    public void ResieveNewAli_sends_the_current_code_again()
    {
        var scene = Ready(Reward(1));
        // The code is set directly because nothing was confirmed: ResieveNewAli sends what myCurQR
        // holds, without a press.
        scene.Collection.myCurQR = Code;
        scene.Collection.ResieveNewAli();
        scene.Host.Step(2);

        Assert.Equal(CheckInUrl(Code), Assert.Single(scene.Host.Web.Requests).Url);
        Assert.True(scene.Stored.myNFT[1]);
    }

    [Fact]
    public void The_registry_sets_the_frame_pacing_when_the_tree_is_loaded()
    {
        var scene = ServerScene.Start();
        // Read straight after Start without a step, so the values must be set while the tree
        // loads.
        Assert.Equal((2, 45), (scene.Host.Runtime.Pacing.VSyncCount, scene.Host.Runtime.Pacing.TargetFrameRate));
    }
}
