using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine.Core;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>
/// Lets every button answer the keyboard: Tab and Shift+Tab walk the controls of the topmost open window (or of
/// the HUD when no window is open) in reading order, the arrow keys move to the nearest control that way, and Enter
/// or Space presses the focused button (or starts editing the focused text box); on the map Enter with nothing
/// chosen presses play, and in a window with one control Enter presses it. In a level the HUD leaves the keys to the steering. A gold frame marks the focus
/// while the keyboard is in use; the pointer moving or clicking hides it. Escape stays the window manager's.
/// </summary>
public sealed class KeyboardNavigator : Component
{
    private const float Thickness = 6f, Gap = 6f;

    private Selectable? focused;
    private Vector2 focusCentre;
    private Component? scope;
    private bool showing;
    private Vector2 lastPointer;
    private readonly Image[] ring = new Image[4];
    private GameObject? ringRoot;

    /// <summary>The control the keyboard acts on, or none.</summary>
    public Selectable? Focused => focused is { IsDestroyed: false } f && Usable(f) ? f : null;

    protected override void Awake()
    {
        var canvas = Ui.CreateCanvas("FocusRing", sortingOrder: 40, parent: transform);
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        ringRoot = canvas.gameObject;
        for (var i = 0; i < 4; i++)
        {
            var img = Ui.Create<Image>("Edge" + i, canvas.transform);
            img.color = UiKit.Gold;
            img.raycastTarget = false;
            var rt = img.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0, 1);
            ring[i] = img;
        }
        ringRoot.SetActive(false);
    }

    protected override void Update()
    {
        var input = Runtime!.Platform.Input;
        if (input.PointerDown || Vector2.DistanceSquared(input.PointerPosition, lastPointer) > 4) showing = false;
        lastPointer = input.PointerPosition;

        var now = CurrentScope();
        if (now != scope) { scope = now; focused = null; }
        if (scope is null) { ShowRing(null); return; }
        KeepFocusInPlace();

        var editing = Focused is InputField { isFocused: true };
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (input.GetKeyDown(KeyCode.Tab))
        {
            if (Focused is InputField field) field.DeactivateInputField();
            Step(shift ? -1 : 1);
        }
        else if (!editing)
        {
            if (input.GetKeyDown(KeyCode.DownArrow)) Move(new Vector2(0, 1));
            else if (input.GetKeyDown(KeyCode.UpArrow)) Move(new Vector2(0, -1));
            else if (input.GetKeyDown(KeyCode.RightArrow)) Move(new Vector2(1, 0));
            else if (input.GetKeyDown(KeyCode.LeftArrow)) Move(new Vector2(-1, 0));
            else if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space)) Press();
        }
        ShowRing(showing ? Focused : null);
    }

    /// <summary>
    /// A focused control that went away (a switch replaced by its other half) hands the focus to the control now
    /// nearest to where it stood.
    /// </summary>
    private void KeepFocusInPlace()
    {
        if (focused is null) return;
        if (Focused is { } f) { focusCentre = f.GetRect().worldRect.center; return; }
        focused = Controls().OrderBy(c => Vector2.DistanceSquared(c.GetRect().worldRect.center, focusCentre)).FirstOrDefault();
    }

    /// <summary>The topmost open window, else the HUD, else nothing.</summary>
    private Component? CurrentScope()
    {
        var windows = WindowsController.Current;
        var top = windows?.TopWindow;
        if (top is not null) return top.State.Value == WindowState.Open ? top : null;
        // in a level the arrow keys steer the tower: the HUD takes the keyboard on the map only
        return Game.HudContainer?.Shown is { IsDestroyed: false, MapFace: true } hud && hud.gameObject.activeInHierarchy ? hud : null;
    }

    private static bool Usable(Selectable s) =>
        (s is Button or InputField) && s.isActiveAndEnabled && s.IsInteractable() && s.GetRect().worldRect is { width: > 1, height: > 1 };

    /// <summary>The scope's usable controls in reading order: rows from the top, then left to right.</summary>
    public List<Selectable> Controls()
    {
        if (scope is null) return new();
        var all = scope.GetComponentsInChildren<Selectable>().Where(Usable).ToList();
        all.Sort((a, b) =>
        {
            var ra = a.GetRect().worldRect; var rb = b.GetRect().worldRect;
            if (MathF.Abs(ra.center.Y - rb.center.Y) > Math.Min(ra.height, rb.height) / 2) return ra.center.Y.CompareTo(rb.center.Y);
            return ra.center.X.CompareTo(rb.center.X);
        });
        return all;
    }

    private void Step(int by)
    {
        var list = Controls();
        if (list.Count == 0) return;
        showing = true;
        var at = Focused is { } f ? list.IndexOf(f) : -1;
        focused = at < 0 ? (by > 0 ? list[0] : list[^1]) : list[((at + by) % list.Count + list.Count) % list.Count];
    }

    /// <summary>The nearest control whose centre lies that way (window pixels, y down), favouring ones in line.</summary>
    private void Move(Vector2 direction)
    {
        var list = Controls();
        if (list.Count == 0) return;
        showing = true;
        if (Focused is not { } from) { focused = list[0]; return; }
        var origin = from.GetRect().worldRect.center;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in list)
        {
            if (c == from) continue;
            var d = c.GetRect().worldRect.center - origin;
            var along = Vector2.Dot(d, direction);
            if (along <= 1) continue;
            var across = MathF.Abs(direction.X * d.Y - direction.Y * d.X);
            var score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best is not null) focused = best;
    }

    private void Press()
    {
        // on the map, Enter with nothing chosen plays
        if (Focused is null && scope is HudMain { PlayButton: { } play } && Usable(play)) focused = play;
        // a window with a single control (a message and its OK) takes Enter for it
        if (Focused is null && Controls() is { Count: 1 } only) focused = only[0];
        if (Focused is not { } f) { Step(1); return; }
        showing = true;
        if (f is Button b) b.Submit();
        else if (f is InputField field) field.ActivateInputField();
    }

    private void ShowRing(Selectable? target)
    {
        if (ringRoot is null) return;
        if (target is null) { if (ringRoot.activeSelf) ringRoot.SetActive(false); return; }
        if (!ringRoot.activeSelf) ringRoot.SetActive(true);
        var r = target.GetRect().worldRect;
        float x = r.x - Gap - Thickness, y = r.y - Gap - Thickness, w = r.width + 2 * (Gap + Thickness), h = r.height + 2 * (Gap + Thickness);
        Set(ring[0], x, y, w, Thickness);
        Set(ring[1], x, y + h - Thickness, w, Thickness);
        Set(ring[2], x, y, Thickness, h);
        Set(ring[3], x + w - Thickness, y, Thickness, h);
        var pulse = 0.75f + 0.25f * MathF.Sin(Time.unscaledTime * 6);
        foreach (var e in ring) e.color = UiKit.Gold.WithAlpha(pulse);
    }

    private static void Set(Image img, float x, float y, float w, float h)
    {
        var rt = img.rectTransform;
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
    }
}
