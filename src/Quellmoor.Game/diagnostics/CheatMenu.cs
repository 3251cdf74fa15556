using Quellmoor.Engine;
using Quellmoor.Gameplay;

namespace Quellmoor.Diagnostics;

/// <summary>
/// The testers' cheat buttons in the level scene, folded behind a show button or unfolded with a hide button. The
/// fold is kept by the level session (<see cref="GameManager.HideCheatMenu"/>), so the next attempt opens as the
/// last one was left.
/// </summary>
public sealed class CheatMenu : Component
{
    public GameObject? hideButton, showButton;
    public GameObject[] menu = [];

    protected override void Start()
    {
        if (GameManager.Instance is { } session) Show(session.HideCheatMenu);
    }

    /// <summary>Folds (true) or unfolds (false) the menu and keeps the choice for the next attempt.</summary>
    public void SetCheatMenu(bool value)
    {
        if (GameManager.Instance is not { } session) return;
        session.HideCheatMenu = value;
        Show(value);
    }

    private void Show(bool hidden)
    {
        hideButton?.SetActive(!hidden);
        showButton?.SetActive(hidden);
        foreach (var item in menu) item?.SetActive(!hidden);
    }
}
