using System.Numerics;
using Quellmoor.Diagnostics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;
using Quellmoor.UI;

namespace Quellmoor.Scenes;

/// <summary>
/// The testers' corner of the level scene: a column of cheat buttons on the left edge that folds away behind one
/// button, and the player's id at the bottom (development builds). Ordinary players never see any of it.
/// </summary>
public static class CheatMenuLayout
{
    /// <summary>Under the HUD and the windows (10): a window covers the testers' buttons as it covers the level.</summary>
    public const int SORTING_ORDER = 8;
    private static readonly Vector2 ButtonSize = new(230, 78);

    public static GameObject Build(Transform parent, LevelManager manager)
    {
        var canvas = UiKit.Canvas("CheatMenu", SORTING_ORDER, parent);
        var root = canvas.gameObject;
        root.SetActive(false); // the components wake once their fields are wired
        var t = root.transform;

        var cheats = new (string label, Action run)[]
        {
            ("Win", manager.CheatWinLevel),
            ("Magnet", manager.CheatAddFakeMagnet),
            ("Battery", manager.CheatAddBattery),
            ("+5 coins", () => manager.CheatAddCoins(5)),
            ("Invincible", manager.CheatInvincibleOn),
            ("Mortal", manager.CheatInvincibleOff),
            ("Damage", manager.TakeDamageCheat),
            ("Reset all", manager.CheatReset),
        };
        var menu = root.AddComponent<CheatMenu>();
        var top = 560f;
        menu.hideButton = Small(t, "HideCheats", "Hide cheats", UiKit.Ink.WithAlpha(0.75f), () => menu.SetCheatMenu(true), top);
        menu.showButton = Small(t, "ShowCheats", "Cheats", UiKit.Ink.WithAlpha(0.75f), () => menu.SetCheatMenu(false), top);
        menu.showButton.SetActive(false);
        var items = new List<GameObject>();
        for (var i = 0; i < cheats.Length; i++)
        {
            var (label, run) = cheats[i];
            var colour = i == cheats.Length - 1 ? Color.FromHex("#D64545") : UiKit.Accent;
            items.Add(Small(t, "Cheat" + label.Replace(" ", "").Replace("+", ""), label, colour, run, top - (i + 1) * (ButtonSize.Y + 12)));
        }
        menu.menu = items.ToArray();

        var panel = UiKit.Image(t, "DebugStats", UiKit.Ink.WithAlpha(0.6f), 18);
        UiKit.Place(panel.gameObject, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(760, 56));
        var uid = UiKit.FitLabel(panel.transform, "Uid", "", 34, UiKit.Paper);
        UiKit.Rect(uid.gameObject).Stretch(6);
        panel.gameObject.SetActive(false);
        var stats = root.AddComponent<DebugStats>();
        stats.panel = panel.gameObject;
        stats.uidText = uid;

        root.AddComponent<DisableIfDebug>();
        root.SetActive(true);
        return root;
    }

    private static GameObject Small(Transform parent, string name, string label, Color colour, Action onClick, float y)
    {
        var button = UiKit.Button(parent, name, label, colour, onClick, 38);
        UiKit.Place(button.gameObject, new Vector2(0, 0.5f), new Vector2(30 + ButtonSize.X / 2, y), ButtonSize);
        return button.gameObject;
    }
}
