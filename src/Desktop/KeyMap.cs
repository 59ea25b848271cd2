/*
 * Pairs Raylib's keyboard keys with the engine's key codes, so that code reading the window can
 * report presses in the engine's terms. The full table is built once, when the class is
 * initialised; the shorter auto-repeat table holds a subset of the same pairs, so a pair changed
 * in one must be changed in the other.
 */
using Brigade.Platform;
using Raylib_cs;

namespace Brigade.Desktop;

/// <summary>The window's keys as engine key codes.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Readonly fixes the reference, not the elements: callers share this one array and must not
    /// write to it.
    /// </summary>
    public static readonly (KeyboardKey Key, KeyCode Code)[] Keys = Build();

    /// <summary>Editing keys whose auto-repeat, while held, reaches the engine as fresh presses.</summary>
    public static readonly (KeyboardKey Key, KeyCode Code)[] Repeating =
    [
        (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete),
        (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
    ];

    /// <summary>
    /// Uses only locals, so it can run from a static initialiser wherever that field stands in the
    /// class.
    /// </summary>
    private static (KeyboardKey, KeyCode)[] Build()
    {
        // Keys without a regular run in both enums are paired by hand; the two Enter keys keep
        // separate codes.
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
        };
        // Adding the same offset to both sides needs consecutive members in both enums, though
        // their numeric values may differ: i = 2 pairs C with C.
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        // The digit row, not the keypad: i = 9 pairs Nine with Alpha9.
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        // Ends at i = 11, which is F12.
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
