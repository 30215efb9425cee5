namespace Keepsake.App.Platform;

/// <summary>The keyboard keys the app tests.</summary>
public enum Key
{
    Backspace, Enter, Space, Underscore, At, Period,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,

    /// <summary>Keys that move about the page rather than type: focus, the main action, the way back.</summary>
    Tab, Escape,

    /// <summary>Keys that move the caret inside the focused field.</summary>
    Home, End, Left, Right,
}
