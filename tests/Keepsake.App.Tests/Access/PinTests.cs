/*
 * Checks how a PIN is typed, registered, verified and upgraded, driving a whole PinPage through
 * its button actions. Registration stores a random salt and a SHA-256 digest as text; sign-in
 * compares against that form, or against a plain four-digit PIN, which it replaces by a digest on
 * success. Most outcomes are read from three places: whether the home page opened, what the record
 * holds, and how many writes reached the preferences. The last test covers which button the
 * field's done key triggers.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Keepsake.App.Tests.Access;

public sealed class PinTests
{
    /// <summary>
    /// 16 salt bytes as 32 lowercase hex characters, a colon, then the 32 digest bytes as 64.
    /// </summary>
    private static readonly Regex StoredForm = new("^[0-9a-f]{32}:[0-9a-f]{64}$");

    /// <summary>
    /// With five characters typed the four cells are full, but the entry still holds "47109". That
    /// is what lets registration refuse an overlong PIN instead of cutting it to four.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "", "", "", "" })]
    [InlineData("47", new[] { "*", "*", "", "" })]
    [InlineData("47109", new[] { "*", "*", "*", "*" })]
    public void The_cells_show_one_star_per_typed_character_and_the_entry_mirrors_all_of_them(string typed, string[] cells)
    {
        var page = PinPage.Open().Type(typed);

        Assert.Equal(cells, page.Cells.Select(c => c.text));
        Assert.Equal(typed, page.Entry.pin);
    }

    [Fact]
    public void The_page_reopens_with_an_empty_entry()
    {
        var page = PinPage.Open().Type("123");
        var pinPage = page.Entry.Owner;

        pinPage.SetActive(false);
        // Text put into the field while the page is off must not survive either: it is the
        // reopening that clears, not the closing.
        page.Field.text = "99";
        pinPage.SetActive(true);

        page.AssertEntryCleared();
        Assert.Empty(page.Host.Log.Warnings);
    }

    [Theory]
    [InlineData("")]
    [InlineData("123")]
    [InlineData("12345")]
    public void Registration_refuses_anything_but_four_characters_and_clears_the_entry(string typed)
    {
        var page = PinPage.Open();
        // A PIN is stored first, so an attempt of the right length would open the reset question.
        // That the window stays shut below shows the length is checked before the question is
        // asked.
        page.Register("2580");
        var stored = page.Record.playerPin;
        var writes = page.Host.Preferences.Writes;

        Assert.False(page.Register(typed));

        Assert.Equal(stored, page.Record.playerPin);
        Assert.Equal(writes, page.Host.Preferences.Writes);
        Assert.False(page.ResetConfirm.ActiveSelf);
        page.AssertEntryCleared();
    }

    [Fact]
    public void Registering_the_same_digits_on_two_devices_stores_different_salted_digests_that_both_sign_in()
    {
        var page = PinPage.Open();
        Assert.True(page.Register("2580"));
        page.AssertEntryCleared();
        var first = page.Record.playerPin;
        Assert.Contains(first, page.StoredText);
        Assert.True(page.SignIn("2580"));

        var other = PinPage.Open();
        Assert.True(other.Register("2580"));
        var second = other.Record.playerPin;
        Assert.True(other.SignIn("2580"));

        Assert.NotEqual(first, second);
        foreach (var stored in new[] { first, second })
        {
            Assert.Matches(StoredForm, stored);
            // Rebuilds the digest independently: the first 32 characters are decoded to salt
            // bytes, index 32 is the colon, and the hash runs over the salt followed by the UTF-8
            // digits. Changing the order or the encoding would lock out stored PINs.
            var salt = Convert.FromHexString(stored[..32]);
            var digest = SHA256.HashData([.. salt, .. Encoding.UTF8.GetBytes("2580")]);
            Assert.Equal(Convert.ToHexStringLower(digest), stored[33..]);
        }
        Assert.DoesNotContain(page.Host.Log.Lines.Concat(other.Host.Log.Lines), l => l.Contains("2580") || l.Contains(second[33..]));
    }

    /// <summary>
    /// Besides a wrong last digit, a shortened and a lengthened PIN are tried, so a comparison of
    /// prefixes would be caught.
    /// </summary>
    [Theory]
    [InlineData("2581")]
    [InlineData("258")]
    [InlineData("25800")]
    [InlineData("")]
    public void A_wrong_pin_fails_against_the_stored_digest_and_clears_the_entry(string typed)
    {
        var page = PinPage.Open();
        page.Register("2580");
        var stored = page.Record.playerPin;

        Assert.False(page.SignIn(typed));

        page.AssertEntryCleared();
        Assert.Equal(stored, page.Record.playerPin);
    }

    [Fact]
    public void A_plain_four_digit_pin_signs_in_once_and_is_replaced_by_its_salted_digest_at_once()
    {
        var page = PinPage.Open(storedPin: "4821");
        // Counted after opening, so that only writes caused by signing in are measured.
        var writes = page.Host.Preferences.Writes;

        Assert.True(page.SignIn("4821"));

        var upgraded = page.Record.playerPin;
        Assert.Matches(StoredForm, upgraded);
        // Exactly one write: the upgrade is saved during the sign-in itself, not left for a later
        // save.
        Assert.Equal(writes + 1, page.Host.Preferences.Writes);
        Assert.Contains(upgraded, page.StoredText);
        Assert.DoesNotContain("4821", page.StoredText);
        Assert.Equal("4821", page.Entry.pin);
        Assert.True(page.SignIn("4821"));
        // The second sign-in goes against the digest and must not salt it anew, so the stored text
        // stays the same.
        Assert.Equal(upgraded, page.Record.playerPin);
        Assert.False(page.SignIn("4822"));
    }

    [Theory]
    [InlineData("4822")]
    [InlineData("482")]
    [InlineData("48210")]
    [InlineData("")]
    public void A_failed_sign_in_leaves_a_plain_four_digit_pin_as_it_is(string typed)
    {
        var page = PinPage.Open(storedPin: "4821");
        var writes = page.Host.Preferences.Writes;

        Assert.False(page.SignIn(typed));

        Assert.Equal("4821", page.Record.playerPin);
        Assert.Equal(writes, page.Host.Preferences.Writes);
        page.AssertEntryCleared();
    }

    /// <summary>
    /// In several rows the typed text equals the stored text, so a bare equality test would let
    /// them in. An empty stored PIN must not be matched by an empty entry, and "12a4" has the right
    /// length but is not all digits.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("", "0000")]
    [InlineData("", "1234")]
    [InlineData("12a4", "12a4")]
    [InlineData("48 1", "48 1")]
    [InlineData("secret", "secret")]
    // Arabic-Indic digits are digits to char.IsDigit, but an older record only ever kept "0" to "9".
    [InlineData("\u0661\u0662\u0663\u0664", "\u0661\u0662\u0663\u0664")]
    public void Every_sign_in_fails_while_no_pin_of_a_known_form_is_stored(string stored, string typed)
    {
        var page = PinPage.Open(storedPin: stored);

        Assert.False(page.SignIn(typed));

        page.AssertEntryCleared();
        Assert.Equal(stored, page.Record.playerPin);
    }

    [Fact]
    public void Only_the_exact_lowercase_stored_form_is_read_as_a_digest()
    {
        var page = PinPage.Open();
        page.Register("7391");
        var good = page.Record.playerPin;

        // Four near misses: uppercase hex, a dash in place of the colon, one character too many
        // (98) and one too few (96).
        foreach (var bent in new[] { good.ToUpperInvariant(), good[..32] + "-" + good[33..], good + "0", good[..^1] })
        {
            page.Record.playerPin = bent;
            // The bent text is passed as the failure message, to tell which of the four was
            // accepted.
            Assert.False(page.SignIn("7391"), bent);
        }
        page.Record.playerPin = good;
        // The same digits work again once the good form is back, so the refusals came from the
        // form and left no lasting effect.
        Assert.True(page.SignIn("7391"));
    }

    [Theory]
    [InlineData(true, true, "sign-in")]
    [InlineData(false, true, "registration")]
    // The sign-in window's own flag decides, also while the page above it is off.
    [InlineData(true, false, "sign-in")]
    [InlineData(false, false, "registration")]
    public void The_done_key_runs_the_click_actions_of_the_open_windows_button_even_when_it_takes_no_presses(bool loginOpen, bool windowsOn, string expected)
    {
        var page = PinPage.Open();
        var pressed = new List<string>();
        // The recorders join the actions already bound to the buttons; they note which button's
        // list ran, whether or not the PIN was accepted.
        page.SignInButton.onClick.Add(() => pressed.Add("sign-in"), "record");
        page.RegisterButton.onClick.Add(() => pressed.Add("registration"), "record");
        page.SignInButton.interactable = false;
        page.RegisterButton.interactable = false;
        page.LoginWindow.SetActive(loginOpen);
        // Turning off the parent leaves the sign-in window's own flag as it was, which separates
        // ActiveSelf from activity in the whole hierarchy.
        page.LoginWindow.Parent!.SetActive(windowsOn);

        page.EndOfInput.omMyEndInput();

        Assert.Equal([expected], pressed);
    }
}
