/*
 * Builds one table that pairs window keys with engine key codes; the window's poll walks it each
 * time and reports the code of every pair whose key is down, so a key without a pair is not
 * reported there.
 */
using Raylib_cs;

namespace Engine.RaylibBackend;

using Engine.Input;

/// <summary>Window keys and the engine's key codes.</summary>
static class KeyMap
{
    /// <summary>
    /// Filled once, at type initialisation; the order of the pairs is the order in which held keys
    /// are added to the input frame.
    /// </summary>
    public static readonly (KeyboardKey key, KeyCode code)[] pairs = Build();

    static (KeyboardKey, KeyCode)[] Build()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right), (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        // The offsets work only while both enums number their letters consecutively: i = 25 must
        // land on Z in each.
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        // Starts from zero in both enums, so i = 7 pairs the two sevens.
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
