/*
 * Follows badge credentials from a won reward into the wallet file, out through sharing and
 * saving, back through a sync and away at log-out. The device tests begin with WinOne, which
 * leaves a host with exactly one reward page, and then act through Tap or the home controls. They
 * judge the result by the files and share cards held by the device, which outlast a single launch.
 * The parsing rules are tested separately on BadgeWallet.Read, with no device actions.
 */
using System.Text.Json;
using Keepsake.App.Access;
using Keepsake.App.Feedback;
using Keepsake.App.Keepsakes;
using Keepsake.App.Tests.Content;
using Keepsake.App.Tests.Server;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Keepsakes;

/// <summary>The badges the real companion server sends with its rewards, as the app keeps and shares them.</summary>
public sealed class BadgeWalletTests : IClassFixture<DemoRewardsServer>, IDisposable
{
    private const string Pages = "Canvas/Home/Panels/Rewards/Pages/Content";
    /// <summary>
    /// The full path under which the in-memory folder holds the wallet, so tests can parse or
    /// remove the file directly.
    /// </summary>
    private const string Wallet = "/data/" + BadgeWallet.FileName;

    private readonly DeviceOnServer _device;

    public BadgeWalletTests(DemoRewardsServer server) => _device = new DeviceOnServer(server);

    public void Dispose() => _device.Dispose();

    [Fact]
    public async Task A_won_reward_s_badge_is_kept_apart_from_the_record_baked_into_its_card_and_saved_on_request()
    {
        var host = await WinOne(6);

        var badge = Assert.Single(Kept());
        Assert.Equal(6, badge.index);
        Assert.True(BadgeWallet.IsCompactJws(badge.credential));
        var record = _device.Preferences.Values["player"];
        Assert.DoesNotContain("credential", record, StringComparison.Ordinal);
        // The third dot-separated part of a compact JWS is its signature. Looking for it catches a
        // badge stored in the record under some other member name.
        Assert.DoesNotContain(badge.credential.Split('.')[2], record, StringComparison.Ordinal);

        Tap(host, "Share");
        Assert.Equal(badge.credential, Assert.Single(_device.ShareCards.Written).Card.Badge);
        Tap(host, "SaveBadge");
        var (saved, name) = Assert.Single(_device.ShareCards.Badges);
        Assert.Equal(badge.credential, saved);
        Assert.Contains("Purple Heart", name, StringComparison.Ordinal);
        // The folder as the visitor knows it, never a whole path.
        Assert.Equal(RewardShare.BadgeSavedNotice("Pictures \u203A Keepsake"), Notice(host));
    }

    [Fact]
    public async Task A_sync_brings_a_lost_badge_back_and_log_out_forgets_every_badge()
    {
        var host = await WinOne(2);
        var first = Assert.Single(Kept()).credential;
        // Removes the file but leaves the reward in the record, so the badge can return only
        // through the sync.
        _device.Files.Files.Remove(Wallet);

        host.Click("Canvas/Home/TabBar/Tab0");
        host.Advance(1);
        host.Click("Canvas/Home/Header/Sync");
        DeviceOnServer.StepUntil(host, () => _device.Files.Files.ContainsKey(Wallet), "the sync's badges");

        Assert.Equal(first, Assert.Single(Kept()).credential);
        // Called on the confirm button's component directly, which skips the profile page and the
        // question asked there.
        host.Find("Canvas/LogoutConfirm/Card/Confirm").Require<LogOut>().ClearData();
        host.Step(2);
        Assert.False(_device.Files.Files.ContainsKey(Wallet));
    }

    [Fact]
    public async Task Save_badge_without_a_badge_says_how_to_get_one_and_writes_nothing()
    {
        var host = await WinOne(0);
        // The reward is won first because the save button lives on its page; dropping the wallet
        // then leaves a reward without a badge.
        _device.Files.Files.Remove(Wallet);

        Tap(host, "SaveBadge");

        Assert.Empty(_device.ShareCards.Badges);
        Assert.Contains("no badge yet", Notice(host), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs an answer with the indexes that survive. In the second, 4 has no credential
    /// and is dropped without losing 1 and 5. Indexes -1 and 30 are out of range, a credential
    /// needs three dotted parts, and text that is not JSON gives an empty result, not an exception.
    /// </summary>
    public static TheoryData<string, int[]> Answers() => new()
    {
        { """{"index":3,"got":false,"title":"t","description":"d","credential":"aa.bb.cc"}""", [3] },
        { """[{"index":1,"credential":"a.b.c"},{"index":4},{"index":5,"credential":"x.y.z"}]""", [1, 5] },
        { """{"index":3,"got":false,"title":"t","description":"d"}""", [] },
        { """{"index":-1,"credential":"a.b.c"}""", [] },
        { """{"index":30,"credential":"a.b.c"}""", [] },
        { """{"index":2,"credential":"not a jwt"}""", [] },
        { """{"index":2,"credential":"a.b.c.d"}""", [] },
        { """{"index":2,"credential":17}""", [] },
        { "not json", [] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_well_formed_badges_of_reward_indexes_are_taken_from_an_answer(string answer, int[] indexes) =>
        Assert.Equal(indexes, BadgeWallet.Read(answer).Keys.Order());

    private List<BadgeWallet.Entry> Kept() =>
        JsonSerializer.Deserialize<BadgeWallet.Stored>(_device.Files.Files[Wallet])!.badges;

    /// <summary>
    /// The path names RewardPage without a number, so it relies on the single page that WinOne
    /// checks for.
    /// </summary>
    private static void Tap(HeadlessHost host, string control)
    {
        host.Click("Canvas/Home/TabBar/Tab1");
        host.Advance(1);
        host.ScrollIntoView(Pages + "/RewardPage/" + control);
        host.Click(Pages + "/RewardPage/" + control);
    }

    private async Task<HeadlessHost> WinOne(int reward)
    {
        var host = _device.Launch();
        _device.SignIn(host, "Harbour Lights");
        _device.Scan(host, await _device.CodeOf(reward));
        DeviceOnServer.Accept(host);
        Assert.Equal(1, host.Find(Pages).ChildCount);
        return host;
    }

    private static string Notice(HeadlessHost host) => host.Find("Canvas/Notice").Require<StatusNotice>().Current;
}
