/*
 * Builds the HUD's object tree in code and hands HudMain a reference to each part that is shown,
 * hidden or updated later. Build makes the root, attaches HudMain, fills the top corners itself,
 * then passes the same transform and HudMain on to BuildProgress and BuildMapButtons. The level's
 * parts and the map's parts are made together, and nothing here chooses between them. Labels for
 * changing values start empty or with a placeholder.
 */
using System.Numerics;
using Quellmoor.Content;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.UI;

namespace Quellmoor.Scenes;

/// <summary>
/// The HUD template. Top corners: energy (map) or settings (level) on the left, coins on the right. Level face:
/// the progress bar between the two level numbers, the score line and the power-up bars under it. Map face, at
/// the bottom: settings, the big play button with the level it starts, and skins with the new-skin sign.
/// </summary>
public static class HudLayout
{
    public static readonly Template Template = new("HudMain", Build);

    public static GameObject Build(Transform? parent)
    {
        var root = new GameObject("HudMain", parent);
        // Switched off before HudMain is added, because its references are still null at that
        // point; the finished tree is returned inactive too.
        root.SetActive(false);
        UiKit.Rect(root).Stretch();
        var hud = root.AddComponent<HudMain>();
        var t = root.transform;

        var (energy, energyValue) = UiKit.Counter(t, "EnergyPanel", Icons.Bolt, new Vector2(250, 96));
        // Corner places the centre, so the offset includes half of the panel's 250 width: 185 -
        // 125 puts the left edge at 60.
        Corner(energy.gameObject, new Vector2(0, 1), new Vector2(40 + 125 + 20, -110));
        hud.EnergyPanel = energy.gameObject;
        hud.EnergyCountText = energyValue;
        hud.EnergyCountText.text = "∞";
        var time = UiKit.FitLabel(energy.transform, "EnergyTimeText", "", 34, UiKit.Paper);
        UiKit.Place(time.gameObject, new Vector2(0.5f, 0), new Vector2(40, -30), new Vector2(200, 44));
        hud.EnergyTimeText = time;

        var (money, moneyValue) = UiKit.Counter(t, "MoneyPanel", Icons.Coin, new Vector2(300, 96));
        // Measured from the right edge, so the offset is negative: -190 + 150 leaves a margin of
        // 40.
        Corner(money.gameObject, new Vector2(1, 1), new Vector2(-40 - 150, -110));
        hud.MoneyPanel = money.gameObject;
        hud.MoneyCountText = moneyValue;

        hud.SettingsButtonTop = UiKit.IconButton(t, "SettingsButtonTop", Icons.Gear, UiKit.Sky, 110);
        // Spans 40 to 150 from the left and so overlaps the energy panel, which starts at 60; the
        // two are not meant to show together.
        Corner(hud.SettingsButtonTop.gameObject, new Vector2(0, 1), new Vector2(40 + 55, -110));

        BuildProgress(t, hud);
        BuildMapButtons(t, hud);
        return root;
    }

    private static void BuildProgress(Transform t, HudMain hud)
    {
        var panel = new GameObject("ProgressPanel", t);
        UiKit.Place(panel, new Vector2(0.5f, 1), new Vector2(0, -380), new Vector2(900, 300));
        hud.ProgressPanel = panel;
        var track = UiKit.Image(panel.transform, "Track", UiKit.Ink.WithAlpha(0.45f), 30);
        // The extra 24 is a 12 wide rim at each end of the bar when it is PROGRESS_WIDTH long.
        UiKit.Place(track.gameObject, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(HudMain.PROGRESS_WIDTH + 24, 60));
        var bar = UiKit.Image(track.transform, "ProgressBar", UiKit.Gold, 20);
        var br = UiKit.Rect(bar.gameObject);
        // Anchor and pivot both sit on the track's left edge, so a larger sizeDelta.x makes the
        // bar grow to the right only. It starts 12 in, with width 0.
        br.anchorMin = br.anchorMax = new Vector2(0, 0.5f);
        br.pivot = new Vector2(0, 0.5f);
        br.anchoredPosition = new Vector2(12, 0);
        br.sizeDelta = new Vector2(0, 40);
        hud.ProgressBar = br;
        // The badges mirror each other around the track. Of the 80, 60 is half a badge and 12 the
        // track's rim, which leaves a gap of 8.
        hud.CurrentLevelText = LevelBadge(panel.transform, "CurrentLevelText", -(HudMain.PROGRESS_WIDTH / 2 + 80), UiKit.Gold);
        hud.NextLevelText = LevelBadge(panel.transform, "NextLevelText", HudMain.PROGRESS_WIDTH / 2 + 80, UiKit.Sky);

        hud.PrcText = UiKit.FitLabel(panel.transform, "PrcText", "", 58, UiKit.Paper);
        hud.PrcText.outlineColor = UiKit.Ink.WithAlpha(0.6f);
        UiKit.Place(hud.PrcText.gameObject, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(800, 80));

        hud.MagnetProgress = Boost(panel.transform, "MagnetProgress", Icons.Magnet, -200, UiKit.Berry);
        hud.BatteryProgress = Boost(panel.transform, "BatteryProgress", Icons.Battery, 200, UiKit.Go);
    }

    /// <summary>
    /// Returns only the text, since the number is all that changes; the two images behind it are
    /// told apart by the suffixes on their names.
    /// </summary>
    private static Text LevelBadge(Transform panel, string name, float x, Color color)
    {
        // Made before the badge and placed 8 lower at the same size, so a darker edge shows
        // beneath it.
        var lip = UiKit.Image(panel, name + "Lip", UiKit.Darker(color), 60);
        UiKit.Place(lip.gameObject, new Vector2(0.5f, 1), new Vector2(x, -58), new Vector2(120, 120));
        var badge = UiKit.Image(panel, name + "Badge", color, 60);
        UiKit.Place(badge.gameObject, new Vector2(0.5f, 1), new Vector2(x, -50), new Vector2(120, 120));
        var text = UiKit.FitLabel(badge.transform, name, "", 60, UiKit.Paper);
        text.outlineColor = UiKit.Darker(color, 0.5f).WithAlpha(0.6f);
        UiKit.Rect(text.gameObject).Stretch(12);
        return text;
    }

    /// <summary>
    /// Makes one power-up bar and returns its BoostProgress, through which the caller reaches the
    /// whole pill.
    /// </summary>
    private static BoostProgress Boost(Transform panel, string name, Texture icon, float x, Color color)
    {
        var pill = UiKit.Image(panel, name, UiKit.Ink.WithAlpha(0.5f), 34);
        UiKit.Place(pill.gameObject, new Vector2(0.5f, 1), new Vector2(x, -245), new Vector2(340, 68));
        var ic = UiKit.Image(pill.transform, "Icon", Color.white);
        ic.texture = icon;
        ic.preserveAspect = true;
        UiKit.Place(ic.gameObject, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(84, 84));
        var back = UiKit.Image(pill.transform, "Back", UiKit.Paper.WithAlpha(0.25f), 16);
        // The back runs from 90 to 320 inside the 340 wide pill, clear of the icon, which ends at
        // 82.
        UiKit.Place(back.gameObject, new Vector2(0, 0.5f), new Vector2(90 + 115, 0), new Vector2(230, 32));
        var fill = UiKit.Image(back.transform, "Fill", color, 16);
        UiKit.Rect(fill.gameObject).Stretch();
        // The fill covers the whole back and is cut horizontally, unlike the level's bar, which
        // starts with no width.
        fill.fillMethod = FillMethod.Horizontal;
        var boost = pill.gameObject.AddComponent<BoostProgress>();
        boost.Progress = fill;
        // A bar stays hidden until its power-up needs it, so showing one means activating this
        // object, not just setting the fill.
        pill.gameObject.SetActive(false);
        return boost;
    }

    private static void BuildMapButtons(Transform t, HudMain hud)
    {
        var level = UiKit.FitLabel(t, "PlayLevelText", "", 60, UiKit.Paper);
        level.outlineColor = UiKit.Ink.WithAlpha(0.6f);
        UiKit.Place(level.gameObject, new Vector2(0.5f, 0), new Vector2(0, 370), new Vector2(560, 80));
        hud.PlayLevelText = level;

        // The caption is looked up once, during the build; no code here refreshes it afterwards.
        hud.PlayButton = UiKit.BigButton(t, "PlayButton", Localized(LocalizationKeys.MapPlay), UiKit.Go, null, new Vector2(560, 190),
            fontSize: 86, icon: Icons.Play);
        UiKit.Place(hud.PlayButton.gameObject, new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(560, 190));
        // the level label belongs with the play button: it goes when the button goes
        level.transform.SetParent(hud.PlayButton.transform, true);
        // Anchors count from the parent, so the label is placed again after the move, now from the
        // button's top edge: 220 + 95 + 70 puts it 385 above the screen's bottom.
        UiKit.Place(level.gameObject, new Vector2(0.5f, 1), new Vector2(0, 70), new Vector2(560, 80));

        hud.SettingsButtonBottom = UiKit.IconButton(t, "SettingsButtonBottom", Icons.Gear, UiKit.Sky, 150);
        UiKit.Place(hud.SettingsButtonBottom.gameObject, new Vector2(0, 0), new Vector2(60 + 75, 240), new Vector2(150, 150));
        hud.SettingsButtonSkins = UiKit.IconButton(t, "SettingsButtonSkins", Icons.Shirt, UiKit.Accent, 150);
        UiKit.Place(hud.SettingsButtonSkins.gameObject, new Vector2(1, 0), new Vector2(-60 - 75, 240), new Vector2(150, 150));
        // As a child of the skins button, the sign moves and hides with it. Its centre is 10
        // inside the corner, so the 66 wide image sticks out by 23.
        var sign = UiKit.Image(hud.SettingsButtonSkins.transform, "NewSkinSign", Color.white);
        sign.texture = Icons.Badge;
        UiKit.Place(sign.gameObject, new Vector2(1, 1), new Vector2(-10, -10), new Vector2(66, 66));
        hud.NewSkinSign = sign;
    }

    /// <summary>
    /// Pins an object to one anchor point by its centre and leaves its size alone, so callers add
    /// half the width to the margin they want.
    /// </summary>
    private static void Corner(GameObject go, Vector2 anchor, Vector2 position)
    {
        var rt = UiKit.Rect(go);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f);
        rt.anchoredPosition = position;
    }

    private static string Localized(string key) => SettingsWindowLayout.Localized(key);
}
