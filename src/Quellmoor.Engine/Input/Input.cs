using System.Numerics;

namespace Quellmoor.Engine;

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
/// The frame's input. A backend (window or script) writes the raw state with the <c>Set…</c> members; the runtime
/// calls <see cref="BeginFrame"/> once per frame, which turns raw changes into down/up edges for this frame.
/// Pointer positions are in window pixels, origin top-left.
/// </summary>
public class InputState
{
    private readonly HashSet<KeyCode> held = new(), down = new(), up = new(), pendingDown = new(), pendingUp = new();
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

    public bool GetKey(KeyCode k) => held.Contains(k);
    public bool GetKeyDown(KeyCode k) => down.Contains(k);
    public bool GetKeyUp(KeyCode k) => up.Contains(k);
    public bool AnyKeyDown => down.Count > 0 || buttonDown;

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
        if (pressed) { if (!held.Contains(k) || pendingUp.Contains(k)) pendingDown.Add(k); }
        else if (held.Contains(k) || pendingDown.Contains(k)) pendingUp.Add(k);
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
        button = rawButton || (pendingPress && pendingRelease);
        if (pendingPress && pendingRelease && !rawButton) { } // a click inside one frame is down and up at once
        pendingPress = pendingRelease = false;
        Wheel = rawWheel; rawWheel = 0;
        TypedText = rawText.ToString(); rawText.Clear();
        down.Clear(); up.Clear();
        foreach (var k in pendingDown) { down.Add(k); held.Add(k); }
        foreach (var k in pendingUp) { up.Add(k); if (!pendingDown.Contains(k)) held.Remove(k); }
        pendingDown.Clear(); pendingUp.Clear();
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
