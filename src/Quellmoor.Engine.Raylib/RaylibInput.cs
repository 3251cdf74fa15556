using Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend;

/// <summary>
/// Copies the window's raw input into the runtime's <see cref="InputState"/> once per frame. raylib handles the
/// window's events once a frame and keeps only the last state of each key and button, so a key tapped and let go
/// within one frame of a slow machine would never be seen down; its queue of pressed keys still holds the press, and
/// a key found there is fed to the input as pressed, then as it stands now (<see cref="FeedKey"/>). Mouse buttons
/// have no such queue in raylib; on X11 the display's own count of clicks on the window stands in for one
/// (<see cref="X11RawButtons"/>, <see cref="ClickFeed"/>).
/// </summary>
internal static class RaylibInput
{
    private static X11RawButtons? rawButtons;
    private static readonly ClickFeed clicks = new();

    /// <summary>Called when a window opens: starts counting the display's clicks once per process, and takes none from before.</summary>
    public static void Begin()
    {
        rawButtons ??= X11RawButtons.TryStart();
        clicks.Begin(rawButtons?.Clicks ?? 0);
    }

    private static readonly HashSet<KeyboardKey> pressedSinceLastPoll = new();

    private static readonly (KeyCode code, KeyboardKey key)[] keys = BuildKeys();

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        };
        for (var i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    /// <summary>Whether the key went down since the last poll, also when it is already up again (a tap within a frame).</summary>
    internal static bool PressedInLastPoll(KeyboardKey key) => pressedSinceLastPoll.Contains(key);

    public static void Poll(InputState input)
    {
        input.SetPointer(Raylib.GetMousePosition());
        clicks.Feed(input, Raylib.IsMouseButtonDown(MouseButton.Left), rawButtons?.Clicks ?? 0);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);
        pressedSinceLastPoll.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pressedSinceLastPoll.Add((KeyboardKey)k);
        foreach (var (code, key) in keys)
        {
            var down = Raylib.IsKeyDown(key);
            // editing keys repeat while held (a held backspace keeps deleting); the back key never does
            var repeated = down && code is KeyCode.Backspace or KeyCode.Delete or KeyCode.LeftArrow or KeyCode.RightArrow && Raylib.IsKeyPressedRepeat(key);
            FeedKey(input, code, down, pressedSinceLastPoll.Contains(key) || repeated);
        }
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 32 && cp <= 0x10FFFF && cp is not (>= 0xD800 and <= 0xDFFF)) input.AddText(char.ConvertFromUtf32(cp));
    }

    /// <summary>
    /// One key's state after a poll: <paramref name="down"/> as it stands, <paramref name="pressed"/> when it went down
    /// (or repeated) since the last poll. A press is fed as an edge of its own even when the key is up again by now,
    /// or was held before and let go in between, so the frame sees it go down.
    /// </summary>
    internal static void FeedKey(InputState input, KeyCode code, bool down, bool pressed)
    {
        if (pressed)
        {
            input.SetKey(code, false);
            input.SetKey(code, true);
        }
        input.SetKey(code, down);
    }
}
