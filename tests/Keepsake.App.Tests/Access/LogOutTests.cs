using Keepsake.App.Access;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Access;

public sealed class LogOutTests
{
    private static readonly string[] s_credentials = ["Passport.png", "Driving Lisence.png", "Vaccine Certificate.png"];

    private readonly HeadlessHost _host = new();
    private int _builds;

    public LogOutTests()
    {
        ((CodeTreeSource)_host.Trees).Add("Start", () =>
        {
            _builds++;
            var root = new SceneObject("root");
            root.AddComponent(new GameParamsController());
            PinPage.AddTo(root);
            root.Child("logout").AddComponent(new LogOut());
            return root;
        });
        _host.Start("Start");
    }

    private PinPage Page => PinPage.In(_host);

    private LogOut Button => _host.Find("logout").Require<LogOut>();

    private void SignInAndCache(params int[] pictures)
    {
        Assert.True(Page.Register("2580"));
        var p = _host.Runtime.Records().playerParams;
        p.nearLogin = "ana.near";
        p.myName = "Ana";
        _host.Runtime.Records().Save();
        foreach (var n in pictures)
            _host.Files.WriteAllBytes($"/data/{n}.png", [1, 2, 3]);
        foreach (var name in s_credentials)
            _host.Files.WriteAllBytes("/data/" + name, [4]);
        _host.Files.WriteAllBytes("/data/30.png", [5]);
    }

    /// <summary>Runs the log-out as its button would, then lets the frame end so that the tree reloads.</summary>
    private void LogOutNow()
    {
        _host.Log.Clear();
        Button.ClearData();
        _host.Step();
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0, 1, 2, 3, 4 })]
    [InlineData(new[] { 29, 7, 0 })]
    public void Log_out_deletes_the_cached_pictures_in_ascending_order_keeps_the_rest_and_starts_a_new_record(int[] pictures)
    {
        SignInAndCache(pictures);

        LogOutNow();

        Assert.Equal(pictures.Order().Select(n => $"exist /data/{n}.png"), _host.Log.Infos);
        Assert.Empty(_host.Log.Warnings);
        Assert.All(pictures, n => Assert.False(_host.Files.Exists($"/data/{n}.png")));
        Assert.Equal(s_credentials.Append("30.png").Order(), _host.Files.Files.Keys.Select(k => k[6..]).Order());
        Assert.Equal(2, _builds);
        Assert.Equal(RecordJson.Write(new GameParams()), _host.Preferences.Values[PlayerRecordStore.Key]);
        Assert.Equal(("", "", ""), (_host.Runtime.Records().playerParams.playerPin, _host.Runtime.Records().playerParams.nearLogin, _host.Runtime.Records().playerParams.myName));
    }

    [Theory]
    [InlineData("2580")]
    [InlineData("")]
    [InlineData("0000")]
    public void Every_sign_in_fails_after_log_out_until_a_pin_is_registered_again(string typed)
    {
        SignInAndCache(0);

        LogOutNow();

        Assert.False(Page.SignIn(typed));
        Assert.True(Page.Register("1357"));
        Assert.True(Page.SignIn("1357"));
    }

    [Fact]
    public void A_picture_that_cannot_be_deleted_is_warned_about_and_the_log_out_goes_on()
    {
        SignInAndCache(0, 1, 2);
        _host.Files.Undeletable.Add("/data/1.png");

        LogOutNow();

        Assert.Equal(["exist /data/0.png", "exist /data/1.png", "exist /data/2.png"], _host.Log.Infos);
        var warning = Assert.Single(_host.Log.Warnings);
        Assert.Contains("/data/1.png", warning);
        Assert.Equal((false, true, false), (_host.Files.Exists("/data/0.png"), _host.Files.Exists("/data/1.png"), _host.Files.Exists("/data/2.png")));
        Assert.Equal(2, _builds);
        Assert.Equal("", _host.Runtime.Records().playerParams.playerPin);
    }

    [Fact]
    public void The_store_is_emptied_at_once_and_the_tree_reloads_only_at_the_end_of_the_frame()
    {
        SignInAndCache();
        _host.Preferences.SetString("other", "x");

        Button.ClearData();

        Assert.Empty(_host.Preferences.Values);
        Assert.Equal(1, _builds);
        _host.Step();
        Assert.Equal(2, _builds);
        Assert.Equal([PlayerRecordStore.Key], _host.Preferences.Values.Keys);
    }
}
