/*
 * Numbers the keyboard keys so they can index InputState's per-key arrays, and turns text into a
 * key by trying aliases, then a single digit, then the enum's names.
 */
namespace Parkade.Engine.Input;

/// <summary>Keyboard keys by name. Scripts name them case-insensitively ("escape", "Esc", "A", "Left").</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Escape, Enter, Space, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash,
    /// <summary>
    /// Sizes InputState's key arrays, so new keys go above it.
    /// </summary>
    Count,
}

public static class Keys
{
    private static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["esc"] = Key.Escape,
        ["return"] = Key.Enter,
        ["shift"] = Key.LeftShift,
        ["ctrl"] = Key.LeftControl,
        ["control"] = Key.LeftControl,
        ["alt"] = Key.LeftAlt,
        ["arrowleft"] = Key.Left,
        ["arrowright"] = Key.Right,
        ["arrowup"] = Key.Up,
        ["arrowdown"] = Key.Down,
    };

    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(name)) return false;
        if (Aliases.TryGetValue(name, out key)) return true;
        // "7" gives D0 + 7 = D7, which relies on D0 to D9 staying consecutive.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.D0 + (name[0] - '0'); return true; }
        // Enum.TryParse also accepts numbers, so "12" is refused here; "None" and "Count" fail the
        // range.
        if (Enum.TryParse(name, ignoreCase: true, out key) && key is > Key.None and < Key.Count && !int.TryParse(name, out _)) return true;
        // A refused parse can leave Count or a numbered key behind.
        key = Key.None;
        return false;
    }
}
