/*
 * Checks the translation from Raylib keys to the app's keys in its three forms: by key and shift
 * state, by key and the characters typed in the same frame, and by typed character alone. The last
 * test covers RaylibKeyboard, which answers key-down questions from the frame most recently handed
 * to BeginFrame.
 */
using Keepsake.App.Platform;
using Keepsake.Desktop.Window;
using Raylib_cs;

namespace Keepsake.Desktop.Tests.Window;

public sealed class KeyboardTests
{
    /// <summary>
    /// Several physical keys may share one app key: the keypad's 9 gives Digit9 like the main
    /// row's, and KpDecimal gives Period. Shift leaves letters and End as they are but turns Two
    /// into At and Minus into Underscore.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, false, Key.A)]
    [InlineData(KeyboardKey.Z, true, Key.Z)]
    [InlineData(KeyboardKey.Zero, false, Key.Digit0)]
    [InlineData(KeyboardKey.Seven, false, Key.Digit7)]
    [InlineData(KeyboardKey.Kp9, false, Key.Digit9)]
    [InlineData(KeyboardKey.Home, false, Key.Home)]
    [InlineData(KeyboardKey.End, true, Key.End)]
    [InlineData(KeyboardKey.Two, true, Key.At)]
    [InlineData(KeyboardKey.Minus, true, Key.Underscore)]
    [InlineData(KeyboardKey.Period, false, Key.Period)]
    [InlineData(KeyboardKey.KpDecimal, false, Key.Period)]
    [InlineData(KeyboardKey.Space, false, Key.Space)]
    [InlineData(KeyboardKey.Backspace, false, Key.Backspace)]
    [InlineData(KeyboardKey.KpEnter, false, Key.Enter)]
    [InlineData(KeyboardKey.Escape, false, Key.Escape)]
    public void Raylib_keys_map_to_app_keys(KeyboardKey raylib, bool shift, Key expected) =>
        Assert.Equal(expected, RaylibKeyMap.FromRaylib(raylib, shift));

    [Theory]
    [InlineData(KeyboardKey.Two, true)]
    [InlineData(KeyboardKey.Minus, false)]
    [InlineData(KeyboardKey.Period, true)]
    [InlineData(KeyboardKey.F1, false)]
    public void Shifted_symbols_do_not_also_report_their_plain_key(KeyboardKey raylib, bool shift)
    {
        var key = RaylibKeyMap.FromRaylib(raylib, shift);
        Assert.True(key is null or Key.At, $"{raylib} with shift {shift} gave {key}");
        // Null passes the check above for each case, so Two with shift needs this second one to
        // prove that At was really reported.
        if (raylib == KeyboardKey.Two)
        {
            Assert.Equal(Key.At, key);
        }
    }

    /// <summary>
    /// A digit or symbol key counts only if its own character is among those typed: Two with "a2"
    /// is Digit2, but with "@" it is null, and the At comes from FromTyped instead. Shift is passed
    /// as false throughout, so the typed text alone decides. Letters match whatever their case.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Two, "@", null)]
    [InlineData(KeyboardKey.Two, "a2", Key.Digit2)]
    [InlineData(KeyboardKey.Minus, "_", null)]
    [InlineData(KeyboardKey.Period, ">", null)]
    [InlineData(KeyboardKey.Period, ".", Key.Period)]
    [InlineData(KeyboardKey.One, "!", null)]
    [InlineData(KeyboardKey.A, "A", Key.A)]
    public void Characters_typed_in_the_same_frame_decide_what_a_digit_or_symbol_key_was(KeyboardKey raylib, string typed, Key? expected) =>
        Assert.Equal(expected, RaylibKeyMap.FromRaylib(raylib, shift: false, typed));

    /// <summary>
    /// These go by character and not by key, since the key that types "@" or "_" differs between
    /// keyboard layouts.
    /// </summary>
    [Theory]
    [InlineData('_', Key.Underscore)]
    [InlineData('@', Key.At)]
    [InlineData('.', Key.Period)]
    public void Typed_symbols_supply_their_key_whatever_the_layout(char typed, Key expected) =>
        Assert.Equal(expected, RaylibKeyMap.FromTyped(typed));

    [Fact]
    public void The_key_down_test_answers_for_the_current_frame_only()
    {
        var keyboard = new RaylibKeyboard();
        keyboard.BeginFrame(new InputFrame { KeysDown = new HashSet<Key> { Key.Backspace, Key.Q } });
        Assert.True(keyboard.WentDown(Key.Backspace));
        Assert.True(keyboard.WentDown(Key.Q));
        Assert.False(keyboard.WentDown(Key.W));

        // The new frame replaces the set of keys and does not add to it, so Backspace must be gone
        // without any key-up event.
        keyboard.BeginFrame(InputFrame.Idle);
        Assert.False(keyboard.WentDown(Key.Backspace));
    }
}
