/*
 * Checks how KeyStrokeOrder.Of merges the keys and the characters of one frame, which arrive as
 * two separate lists, into one ordered sequence. Keys and Characters derive both lists from the
 * same typed string, and Shown flattens the strokes back into a string to compare.
 */
using Keepsake.App.Platform;
using Keepsake.Desktop.Window;
using Raylib_cs;

namespace Keepsake.Desktop.Tests.Window;

public sealed class KeyStrokeOrderTests
{
    /// <summary>
    /// Enum values are reached by offset, so '7' gives Zero + 7 and both 'd' and 'D' give A + 3.
    /// The last arm takes whatever is left, so a new case may add only letters unless it gets an
    /// arm of its own.
    /// </summary>
    private static KeyboardKey[] Keys(string typed) => typed.Select(c => c switch
    {
        '\t' => KeyboardKey.Tab,
        '\b' => KeyboardKey.Backspace,
        '\n' => KeyboardKey.Enter,
        ' ' => KeyboardKey.Space,
        '.' => KeyboardKey.Period,
        >= '0' and <= '9' => KeyboardKey.Zero + (c - '0'),
        _ => KeyboardKey.A + (char.ToLowerInvariant(c) - 'a'),
    }).ToArray();

    /// <summary>
    /// Tab, backspace and newline give a key but no character; a space gives both, which is why "a
    /// b" is expected as "a [Space]b".
    /// </summary>
    private static string[] Characters(string typed) => typed.Where(c => c is not ('\t' or '\b' or '\n')).Select(c => c.ToString()).ToArray();

    private static string Shown(IReadOnlyList<InputStroke> strokes) =>
        string.Concat(strokes.Select(s => s.Key is { } key ? $"[{key}]" : s.Text));

    [Theory]
    [InlineData("demo\tacct1.near", "demo[Tab]acct1.near")]
    [InlineData("ab\bc\n", "ab[Backspace]c[Enter]")]
    [InlineData("\tx", "[Tab]x")]
    [InlineData("a b\tc", "a [Space]b[Tab]c")]
    public void Characters_go_back_between_the_keys_they_were_typed_among(string typed, string expected) =>
        Assert.Equal(expected, Shown(KeyStrokeOrder.Of(Keys(typed), Characters(typed), shift: false)));

    /// <summary>
    /// With characters alone or control keys alone there is nothing to interleave, and the empty
    /// result says so.
    /// </summary>
    [Theory]
    [InlineData("demo")]
    [InlineData("\t\n")]
    public void A_frame_where_order_cannot_matter_needs_none(string typed) =>
        Assert.Empty(KeyStrokeOrder.Of(Keys(typed), Characters(typed), shift: false));

    /// <summary>Shift held with a symbol key: "_" on Shift+Minus is owed by the Minus key, and the Shift key itself types nothing.</summary>
    [Fact]
    public void Modifier_keys_owe_no_character()
    {
        // Were LeftShift to claim a character, it would take "_", Minus would take "b", and the
        // "b" would land before the Tab.
        var strokes = KeyStrokeOrder.Of([KeyboardKey.A, KeyboardKey.LeftShift, KeyboardKey.Minus, KeyboardKey.Tab, KeyboardKey.B], ["a", "_", "b"], shift: true);

        Assert.Equal("a_[Tab]b", Shown(strokes));
    }
}
