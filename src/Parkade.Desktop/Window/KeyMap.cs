/*
 * Builds one flat table, once at type initialisation, that pairs engine keys with Raylib keys:
 * letters, digits and function keys by offset, the rest by name.
 */
using Parkade.Engine.Input;
using Raylib_cs;

namespace Parkade.Desktop.Window;

/// <summary>Which physical keys stand for each of the engine's keys. The keypad's Enter counts as Enter.</summary>
public static class KeyMap
{
    /// <summary>
    /// A list of pairs rather than a dictionary by engine key, because Enter occurs twice; code
    /// that looks up only the first match would miss the keypad's.
    /// </summary>
    public static readonly IReadOnlyList<(Key Key, KeyboardKey Device)> Pairs = Build();

    private static List<(Key, KeyboardKey)> Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Adding an offset works only while both enums number these keys consecutively in the same
        // order: i = 25 must land on Z in each. A member inserted inside a run of Key would
        // silently shift the later pairs.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        // Starts at zero, so i = 9 pairs D0 + 9 with Raylib's Nine.
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        // Paired by name, so these don't depend on enum order.
        list.AddRange(
        [
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
            (Key.Space, KeyboardKey.Space), (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        ]);
        return list;
    }
}
