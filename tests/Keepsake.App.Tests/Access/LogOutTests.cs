/*
 * Runs the LogOut control on an OwnedDevice and checks what it removes, what it keeps and when the
 * tree reloads. ClearData works at once on the files and the preferences, while the new tree is
 * built only when the frame ends. The device and its page are looked up in the running tree on
 * each use, so after the reload the assertions see the new page and record.
 */
using Keepsake.App.Record;

namespace Keepsake.App.Tests.Access;

public sealed class LogOutTests
{
    private readonly OwnedDevice _device = new();

    private PinPage Page => _device.Page;

    /// <summary>Runs the log-out as its button would, then lets the frame end so that the tree reloads.</summary>
    private void LogOutNow()
    {
        // Cleared first so that the log checked afterwards holds only lines from the log-out and
        // the reload.
        _device.Host.Log.Clear();
        _device.LogOutButton.ClearData();
        _device.EndFrame();
    }

    /// <summary>
    /// The pictures 29, 7, 0 are reported as 0, 7, 29, whatever order they were written in. Picture
    /// 29 goes but 30.png stays, as do the credential photos.
    /// </summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0, 1, 2, 3, 4 })]
    [InlineData(new[] { 29, 7, 0 })]
    public void Log_out_deletes_the_cached_pictures_in_ascending_order_keeps_the_rest_and_starts_a_new_record(int[] pictures)
    {
        _device.SignInAndCache(pictures);

        LogOutNow();

        var host = _device.Host;
        Assert.Equal(pictures.Order().Select(n => $"exist /data/{n}.png"), host.Log.Infos);
        Assert.Empty(host.Log.Warnings);
        Assert.All(pictures, n => Assert.False(host.Files.Exists($"/data/{n}.png")));
        Assert.Equal(OwnedDevice.Credentials.Append("30.png").Order(), _device.FileNames);
        Assert.Equal(2, _device.Builds);
        Assert.Equal(RecordJson.Write(new GameParams()), _device.StoredRecord);
        Assert.Equal(("", "", ""), (_device.Record.playerPin, _device.Record.nearLogin, _device.Record.myName));
    }

    /// <summary>
    /// The stored PIN is empty after a log-out, so the empty entry is the case that a plain
    /// comparison would let in; it has to fail like the old PIN does.
    /// </summary>
    [Theory]
    [InlineData("2580")]
    [InlineData("")]
    [InlineData("0000")]
    public void Every_sign_in_fails_after_log_out_until_a_pin_is_registered_again(string typed)
    {
        _device.SignInAndCache(0);

        LogOutNow();

        Assert.False(Page.SignIn(typed));
        Assert.True(Page.Register("1357"));
        Assert.True(Page.SignIn("1357"));
    }

    [Fact]
    public void A_picture_that_cannot_be_deleted_is_warned_about_and_the_log_out_goes_on()
    {
        _device.SignInAndCache(0, 1, 2);
        var files = _device.Host.Files;
        files.Undeletable.Add("/data/1.png");

        LogOutNow();

        // The "exist" line appears for 1.png too, although its deletion fails, and 2.png after it
        // is still deleted.
        Assert.Equal(["exist /data/0.png", "exist /data/1.png", "exist /data/2.png"], _device.Host.Log.Infos);
        var warning = Assert.Single(_device.Host.Log.Warnings);
        Assert.Contains("/data/1.png", warning);
        Assert.Equal((false, true, false), (files.Exists("/data/0.png"), files.Exists("/data/1.png"), files.Exists("/data/2.png")));
        Assert.Equal(2, _device.Builds);
        Assert.Equal("", _device.Record.playerPin);
    }

    [Fact]
    public void The_store_is_emptied_at_once_and_the_tree_reloads_only_at_the_end_of_the_frame()
    {
        _device.SignInAndCache();
        var preferences = _device.Host.Preferences;
        // A key unrelated to the record shows that the whole store is emptied; after the reload
        // only the record's key is back, written by the new tree.
        preferences.SetString("other", "x");

        _device.LogOutButton.ClearData();

        Assert.Empty(preferences.Values);
        Assert.Equal(1, _device.Builds);
        _device.EndFrame();
        Assert.Equal(2, _device.Builds);
        Assert.Equal([PlayerRecordStore.Key], preferences.Values.Keys);
    }
}
