/*
 * Checks the PIN reset end to end on a device that has an owner, cached pictures and credential
 * photos. Each run signs in and caches files, asks for the reset by one of two ways, and then
 * confirms or cancels on the page's PinReset. Stored text, write count, file names, log and number
 * of tree builds tell whether anything changed. Confirming and cancelling are followed by the end
 * of a frame before the outcome is checked.
 */
using Keepsake.App.Record;

namespace Keepsake.App.Tests.Access;

public sealed class PinResetTests
{
    private readonly OwnedDevice _device = new();

    /// <summary>
    /// Read afresh at each use: confirming a reset builds the tree a second time, and a page held
    /// from before would belong to the old tree.
    /// </summary>
    private PinPage Page => _device.Page;

    /// <summary>Asks for the reset one of the two ways, with digits typed into the entry.</summary>
    private void Ask(string way)
    {
        // Both ways put digits into the entry first, so a later check for a cleared entry has
        // something to prove. Registering must fail here, because a PIN is already stored.
        switch (way)
        {
            case "register":
                Assert.False(Page.Register("1111"));
                break;
            case "forgot":
                Page.Type("11");
                Page.ForgotButton.RunClickActions();
                break;
            default:
                throw new ArgumentException(way);
        }
    }

    [Theory]
    [InlineData("register")]
    [InlineData("forgot")]
    public void While_a_pin_is_stored_both_ways_ask_first_and_change_nothing_yet(string way)
    {
        _device.SignInAndCache(0, 1);
        // ToList takes a copy, so a file removed later would show up in the comparison. The write
        // count is kept beside the text because saving an identical record would leave the text
        // unchanged.
        var (stored, writes, files) = (_device.StoredRecord, _device.Host.Preferences.Writes, _device.FileNames.ToList());

        Ask(way);

        Assert.True(Page.ResetConfirm.ActiveSelf);
        Page.AssertEntryCleared();
        Assert.Equal((stored, writes), (_device.StoredRecord, _device.Host.Preferences.Writes));
        Assert.Equal(files, _device.FileNames);
        Assert.Equal(1, _device.Builds);
    }

    [Theory]
    [InlineData("register")]
    [InlineData("forgot")]
    public void Confirming_leaves_a_fresh_record_without_pictures_or_credential_photos_and_a_new_pin_registers(string way)
    {
        _device.SignInAndCache(0, 29);
        Ask(way);
        // Drops what signing in and asking logged, so the lists below hold only what confirming
        // writes.
        _device.Host.Log.Clear();

        Page.Reset.ConfirmReset();
        _device.EndFrame();

        Assert.Equal(2, _device.Builds);
        // The stored text must equal a default record written out, so a field that survives the
        // reset fails here even if it is not named below.
        Assert.Equal(RecordJson.Write(new GameParams()), _device.StoredRecord);
        var record = _device.Record;
        Assert.Equal(("", "", "", "", ""), (record.playerPin, record.nearLogin, record.myName, record.myEmail, record.myDate));
        Assert.Empty(record.nftList);
        Assert.DoesNotContain(true, record.myNFT);
        // Pictures 0 and 29 are removed while 30.png stays, which pins the upper edge of what the
        // reset deletes.
        Assert.Equal(["30.png"], _device.FileNames);
        Assert.Equal(
            ["exist /data/0.png", "exist /data/29.png", .. OwnedDevice.Credentials.Select(c => "removing credential photo /data/" + c), "The PIN was reset: a new log begins"],
            _device.Host.Log.Infos);
        Assert.Empty(_device.Host.Log.Warnings);
        // The log kept so far names the old owner's account; the next holder's log begins empty.
        Assert.Equal(1, _device.Host.Log.NewFiles);
        // The new log file has to begin before this line is written; otherwise the line would end
        // the old file.
        Assert.Equal(["The PIN was reset: a new log begins"], _device.Host.Log.LinesOfCurrentFile);
        Assert.False(Page.ResetConfirm.ActiveSelf);

        // The old PIN is dead, and the new one registers without a question because the fresh
        // record holds none.
        Assert.False(Page.SignIn("2580"));
        Assert.True(Page.Register("1111"));
        Assert.False(Page.ResetConfirm.ActiveSelf);
        Assert.True(Page.SignIn("1111"));
    }

    [Theory]
    [InlineData("register")]
    [InlineData("forgot")]
    public void Cancelling_keeps_the_record_the_files_and_the_pin(string way)
    {
        _device.SignInAndCache(0);
        var (stored, writes, files) = (_device.StoredRecord, _device.Host.Preferences.Writes, _device.FileNames.ToList());
        Ask(way);
        // Asking has already cleared the entry, so a digit is typed again to show that cancelling
        // clears it too.
        Page.Type("9");

        Page.Reset.CancelReset();
        _device.EndFrame();

        Assert.False(Page.ResetConfirm.ActiveSelf);
        Page.AssertEntryCleared();
        Assert.Equal((stored, writes), (_device.StoredRecord, _device.Host.Preferences.Writes));
        Assert.Equal(files, _device.FileNames);
        Assert.Equal(1, _device.Builds);
        Assert.True(Page.SignIn("2580"));
    }

    /// <summary>
    /// "secret" is neither four digits nor a digest, yet it still counts as a stored PIN and makes
    /// registration ask.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("4821", true)]
    [InlineData("secret", true)]
    public void Registration_stores_the_pin_only_while_none_is_stored_whatever_the_stored_form(string storedPin, bool asks)
    {
        var page = PinPage.Open(storedPin);

        var enteredHome = page.Register("1111");

        Assert.Equal(!asks, enteredHome);
        Assert.Equal(asks, page.ResetConfirm.ActiveSelf);
        page.AssertEntryCleared();
        if (asks)
        {
            Assert.Equal(storedPin, page.Record.playerPin);
        }
        else
        {
            // 32 hex characters of salt, a colon and 64 of digest make 97.
            Assert.Equal(97, page.Record.playerPin.Length);
        }
    }

    [Fact]
    public void A_credential_photo_that_cannot_be_deleted_is_warned_about_and_the_reset_goes_on()
    {
        _device.SignInAndCache(0);
        _device.Host.Files.Undeletable.Add("/data/Driving Lisence.png");
        Ask("forgot");

        Page.Reset.ConfirmReset();
        _device.EndFrame();

        var warning = Assert.Single(_device.Host.Log.Warnings);
        Assert.Contains("/data/Driving Lisence.png", warning);
        // Only the photo marked undeletable is left beside 30.png, so the failure did not stop the
        // other deletions.
        Assert.Equal(["30.png", "Driving Lisence.png"], _device.FileNames);
        Assert.Equal(2, _device.Builds);
        Assert.Equal("", _device.Record.playerPin);
    }
}
