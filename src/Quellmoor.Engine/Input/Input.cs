using System.Numerics;

namespace Quellmoor.Engine.Input;

public enum KeyCode
{
    None = 0, Escape, Return, Space, Backspace, Tab, Delete,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>The key under Escape (` on US layouts).</summary>
    BackQuote,
    LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>
/// The frame's input. A backend (window or script) writes the raw state with the <c>Set…</c>/<c>Add…</c> members at
/// any time; the runtime calls <see cref="BeginFrame"/> once per frame, which turns the changes since the last frame
/// into this frame's state. A press and a release that both fall between two frames give one frame in which the
/// button (or key) is down, up and held at once, so a quick tap is never lost; the next frame it is not held.
/// Pointer positions are in window pixels, origin top-left. Not thread-safe: feed it on the ticking thread.
/// </summary>
public class InputState
{
    private static readonly int KeyCount = MaxKey() + 1;
    private readonly bool[] rawKey = new bool[KeyCount], held = new bool[KeyCount], down = new bool[KeyCount], up = new bool[KeyCount];
    private readonly bool[] pendingDown = new bool[KeyCount], pendingUp = new bool[KeyCount];
    private int downCount;
    private bool anyPending, edgesLastFrame;
    private bool rawButton, button, buttonDown, buttonUp, pendingPress, pendingRelease;
    private Vector2 rawPointer;
    private float rawWheel;
    private readonly System.Text.StringBuilder rawText = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld => button;
    public bool PointerDown => buttonDown;
    public bool PointerUp => buttonUp;
    public float Wheel { get; private set; }
    public string TypedText { get; private set; } = "";

    public bool GetKey(KeyCode k) => Valid(k) && held[(int)k];
    public bool GetKeyDown(KeyCode k) => Valid(k) && down[(int)k];
    public bool GetKeyUp(KeyCode k) => Valid(k) && up[(int)k];
    public bool AnyKeyDown => downCount > 0 || buttonDown;

    public void SetPointer(Vector2 p) => rawPointer = p;

    public void SetButton(bool pressed)
    {
        if (pressed == rawButton) return;
        rawButton = pressed;
        if (pressed) pendingPress = true; else pendingRelease = true;
    }

    public void AddWheel(float delta) => rawWheel += delta;

    public void SetKey(KeyCode k, bool pressed)
    {
        if (!Valid(k) || k == KeyCode.None || rawKey[(int)k] == pressed) return;
        rawKey[(int)k] = pressed;
        if (pressed) pendingDown[(int)k] = true; else pendingUp[(int)k] = true;
        anyPending = true;
    }

    public void AddText(string s) => rawText.Append(s);

    /// <summary>Hook for scripted or polled sources; called at the start of <see cref="BeginFrame"/>.</summary>
    protected virtual void Poll() { }

    public void BeginFrame()
    {
        Poll();
        PointerPosition = rawPointer;
        buttonDown = pendingPress;
        buttonUp = pendingRelease;
        button = rawButton || pendingPress;
        pendingPress = pendingRelease = false;
        Wheel = rawWheel;
        rawWheel = 0;
        if (rawText.Length > 0) { TypedText = rawText.ToString(); rawText.Clear(); }
        else TypedText = "";

        // keys change only through edges: without any this frame or last, every array is already right
        if (!anyPending && !edgesLastFrame) return;
        edgesLastFrame = anyPending;
        downCount = 0;
        for (var i = 0; i < KeyCount; i++)
        {
            down[i] = pendingDown[i];
            up[i] = pendingUp[i];
            held[i] = rawKey[i] || pendingDown[i];
            if (down[i]) downCount++;
            pendingDown[i] = pendingUp[i] = false;
        }
        anyPending = false;
    }

    private static bool Valid(KeyCode k) => (uint)k < (uint)KeyCount;

    private static int MaxKey()
    {
        var max = 0;
        foreach (var v in Enum.GetValues<KeyCode>()) max = Math.Max(max, (int)v);
        return max;
    }
}

/// <summary>Static view of the current runtime's input, for game code.</summary>
public static class Input
{
    private static InputState S => Runtime.Current?.Platform.Input ?? empty;
    private static readonly InputState empty = new();

    public static Vector2 mousePosition => S.PointerPosition;
    public static bool GetMouseButton(int b) => b == 0 && S.PointerHeld;
    public static bool GetMouseButtonDown(int b) => b == 0 && S.PointerDown;
    public static bool GetMouseButtonUp(int b) => b == 0 && S.PointerUp;
    public static float mouseScrollDelta => S.Wheel;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static string inputString => S.TypedText;
    public static bool anyKeyDown => S.AnyKeyDown;
}
