/*
 * Pairs engine keys with raylib keys in one flat table, built once by the static initializer;
 * RaylibHost groups the pairs by engine key and reports a key as held while at least one of its
 * raylib keys is down.
 */
using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>The engine's keys and the raylib keys that report them (a key may have more than one).</summary>
internal static class KeyMap
{
    public static readonly (Key key, Rl.KeyboardKey raylib)[] All = Build();

    private static (Key, Rl.KeyboardKey)[] Build()
    {
        var list = new List<(Key, Rl.KeyboardKey)>
        {
            (Key.Escape, Rl.KeyboardKey.Escape), (Key.Space, Rl.KeyboardKey.Space),
            (Key.Return, Rl.KeyboardKey.Enter), (Key.Return, Rl.KeyboardKey.KpEnter),
            (Key.Backspace, Rl.KeyboardKey.Backspace), (Key.Tab, Rl.KeyboardKey.Tab), (Key.BackQuote, Rl.KeyboardKey.Grave),
            (Key.Delete, Rl.KeyboardKey.Delete),
            (Key.Left, Rl.KeyboardKey.Left), (Key.Right, Rl.KeyboardKey.Right), (Key.Up, Rl.KeyboardKey.Up), (Key.Down, Rl.KeyboardKey.Down),
            (Key.LeftShift, Rl.KeyboardKey.LeftShift), (Key.RightShift, Rl.KeyboardKey.RightShift),
            (Key.LeftControl, Rl.KeyboardKey.LeftControl), (Key.RightControl, Rl.KeyboardKey.RightControl),
            (Key.Home, Rl.KeyboardKey.Home), (Key.End, Rl.KeyboardKey.End),
        };
        // Adding to an enum value works only while both enums number the letters consecutively: i
        // = 2 must land on C on each side.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, Rl.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, Rl.KeyboardKey.Zero + i));
        // F3 is reported like the others, although the host also toggles collider drawing with it.
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, Rl.KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
