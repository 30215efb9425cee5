using Keepsake.App.Platform;

namespace Keepsake.App.Access;

/// <summary>
/// The fixed key tables of the typing behaviours and the character each key types. Keys that go down
/// in the same frame are taken in table order, so the tables' order is part of what they mean.
/// </summary>
internal static class KeyTables
{
    /// <summary>The letters in keyboard order: the top row, the middle row, the bottom row.</summary>
    public static readonly Key[] Letters =
    [
        Key.Q, Key.W, Key.E, Key.R, Key.T, Key.Y, Key.U, Key.I, Key.O, Key.P,
        Key.A, Key.S, Key.D, Key.F, Key.G, Key.H, Key.J, Key.K, Key.L,
        Key.Z, Key.X, Key.C, Key.V, Key.B, Key.N, Key.M,
    ];

    public static readonly Key[] Digits =
    [
        Key.Digit0, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4,
        Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9,
    ];

    /// <summary>A name: the letters, the space bar and "_".</summary>
    public static readonly Key[] Name = [.. Letters, Key.Space, Key.Underscore];

    /// <summary>An e-mail address: the letters, "_", the digits, "@" and ".".</summary>
    public static readonly Key[] Email = [.. Letters, Key.Underscore, .. Digits, Key.At, Key.Period];

    /// <summary>The character a key types; letters always in lower case.</summary>
    public static char CharOf(Key key) => key switch
    {
        >= Key.A and <= Key.Z => (char)('a' + (key - Key.A)),
        >= Key.Digit0 and <= Key.Digit9 => (char)('0' + (key - Key.Digit0)),
        Key.Space => ' ',
        Key.Underscore => '_',
        Key.At => '@',
        Key.Period => '.',
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "the key types no character"),
    };

    /// <summary>The keys of a table that went down during this frame, in table order.</summary>
    public static IEnumerable<Key> WentDown(this IKeyboard keyboard, IReadOnlyList<Key> table)
    {
        foreach (var key in table)
        {
            if (keyboard.WentDown(key))
            {
                yield return key;
            }
        }
    }
}
