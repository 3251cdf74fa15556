using System.Globalization;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>A set of six full-screen canvases of which one is shown at a time.</summary>
public sealed class ScreensManager : Component
{
    public GameObject? InGame, MainMenu, Levels, Options, Win, FinishLevel;
    private GameObject?[]? canvases;

    private GameObject?[] Canvases => canvases ??= [InGame, MainMenu, Levels, Options, Win, FinishLevel];

    /// <summary>Hides every canvas of the set, then shows <paramref name="canvas"/>.</summary>
    public void Select(GameObject? canvas)
    {
        foreach (var c in Canvases)
            if (c is not null && !c.IsDestroyed) c.SetActive(false);
        canvas?.SetActive(true);
    }

    public void SelectInGame() => Select(InGame);
    public void SelectMainMenu() => Select(MainMenu);
    public void SelectLevels() => Select(Levels);
    public void SelectOptions() => Select(Options);
    public void SelectWin() => Select(Win);
    public void SelectFinish() => Select(FinishLevel);

    public void ShowInterstitial()
    {
        var shown = Game.HasInstance && Game.Mobile.Advertising.ShowInterstitial();
        Debug.Log("ShowInterstitial = " + (shown ? "True" : "False"));
    }

    public void ShowReward() { }
}

/// <summary>A label that writes numbers in the game's formats: two decimals for a real number, digits for a whole one.</summary>
public sealed class TextUpdater : Component
{
    public Text? text;

    private Text? Label => text ??= GetComponent<Text>();

    public void SetText(float value) => Write(value.ToString("0.00", CultureInfo.InvariantCulture));
    public void SetText(int value) => Write(value.ToString(CultureInfo.InvariantCulture));
    public void SetText(string value) => Write(value);

    private void Write(string s)
    {
        if (Label is { } t) t.text = s;
    }
}

/// <summary>
/// A scene object the player can click: an interface element, or a 3D object with a collider that the main camera
/// sees under the pointer when it is pressed and released without a drag and not over the interface.
/// </summary>
public sealed class WorldButton : Component, IPointerClickHandler
{
    private const float MaxTravel = 12f;
    private System.Numerics.Vector2? pressedAt;

    public event EventHandler? Click;

    public void OnPointerClick(PointerEventData eventData) => Raise();

    private void Raise() => Click?.Invoke(this, EventArgs.Empty);

    protected override void Update()
    {
        if (GetComponent<RectTransform>() is not null) return;
        var input = Runtime!.Platform.Input;
        if (input.PointerDown) pressedAt = OverInterface() ? null : input.PointerPosition;
        if (!input.PointerUp || pressedAt is not { } from) return;
        pressedAt = null;
        if (System.Numerics.Vector2.Distance(from, input.PointerPosition) > MaxTravel || OverInterface()) return;
        if (Camera.main is not { } cam) return;
        var ray = cam.ScreenPointToRay(input.PointerPosition);
        if (Engine.Physics.Physics.Raycast(ray.origin, ray.direction, out var hit, 9999f) && hit.transform is { } t && IsMine(t)) Raise();
    }

    private bool IsMine(Transform t)
    {
        for (var x = t; x is not null; x = x.parent)
            if (x == transform) return true;
        return false;
    }

    private static bool OverInterface() => EventSystem.current.IsPointerOverGameObject();
}
