using System.Collections;
using System.Globalization;
using System.Numerics;
using Assets.Scripts.Events;
using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;

namespace Quellmoor.UI;

/// <summary>
/// The screen layer above the game. On the map (<see cref="GameEvents.ToHud"/>): energy, coins, the play button
/// (when a next level exists), settings, skins and the new-skin sign. In a level (<see cref="GameEvents.ToGame"/>):
/// the progress bar between the level numbers, which never shrinks during an attempt, the score line, the coins and
/// the two power-up countdowns. One refresher routine runs at a time: energy on the map, progress in a level.
/// The coin count counts up (or down) to a new balance.
/// </summary>
public sealed class HudMain : Component
{
    /// <summary>Full width of the progress bar, in interface units.</summary>
    public const float PROGRESS_WIDTH = 607f;
    public const float COUNT_SECONDS = 0.6f;

    public Text? EnergyCountText, EnergyTimeText;
    public GameObject? EnergyPanel;
    public GameObject? MoneyPanel;
    public Text? MoneyCountText;
    public GameObject? ProgressPanel;
    public RectTransform? ProgressBar;
    public Text? CurrentLevelText, NextLevelText;
    public Text? PrcText;
    public Button? PlayButton;
    public Text? PlayLevelText;
    public Button? SettingsButtonBottom, SettingsButtonTop, SettingsButtonSkins;
    public Image? NewSkinSign;
    public BoostProgress? MagnetProgress, BatteryProgress;

    private Tween? moneyTween;
    private int shownMoney = -1;
    private bool listening;

    /// <summary>Which face is up: true on the map, false in a level.</summary>
    public bool MapFace { get; private set; }

    /// <summary>
    /// Hooks the buttons and the bus at creation (the end of start-up, which may be the frame a level scene loads),
    /// then shows the face of the scene that is up.
    /// </summary>
    protected override void Awake()
    {
        PlayButton?.onClick.AddListener(OnPlayClick);
        SettingsButtonTop?.onClick.AddListener(OnSettingsClick);
        SettingsButtonBottom?.onClick.AddListener(OnSettingsClick);
        SettingsButtonSkins?.onClick.AddListener(OnSkinsClick);
        var bus = EventManager.Instance;
        bus.AddListener<GameEvents.ToGame>(OnToGame);
        bus.AddListener<GameEvents.ToHud>(OnToHud);
        bus.AddListener<GameEvents.UserDataUpdateEvent>(OnUserDataUpdated);
        bus.AddListener<GameEvents.UseBoost>(OnBoostUse);
        bus.AddListener<GameEvents.BoostEnded>(OnBoostReset);
        listening = true;
        OnUserDataUpdated(null);
        OnToHud(null);
        if (Runtime?.ActiveScene.name == BuildScenes.GameScene) OnToGame(null);
    }

    protected override void OnDestroy()
    {
        moneyTween?.Kill(false);
        if (!listening || !EventManager.HasInstance) return;
        var bus = EventManager.Instance;
        bus.RemoveListener<GameEvents.ToGame>(OnToGame);
        bus.RemoveListener<GameEvents.ToHud>(OnToHud);
        bus.RemoveListener<GameEvents.UserDataUpdateEvent>(OnUserDataUpdated);
        bus.RemoveListener<GameEvents.UseBoost>(OnBoostUse);
        bus.RemoveListener<GameEvents.BoostEnded>(OnBoostReset);
    }

    private static bool HasUser => Game.HasInstance && Game.Instance.UserData is not null && Game.Instance.StaticData is not null;

    private static string L(string key, params string[] p) =>
        Game.HasInstance && Game.Instance.GameLocalization is { } loc ? loc.Localize(key, p) : "@" + key;

    public void OnUserDataUpdated(GameEvents.UserDataUpdateEvent? e)
    {
        UpdateEnergy();
        UpdateMoney();
        if (NewSkinSign is not null && HasUser) NewSkinSign.gameObject.SetActive(Game.User.IsSomeSkinsAvailableToUnlock());
        if (MapFace) UpdatePlay();
    }

    /// <summary>Energy is unlimited: the counter shows ∞ and no refill time.</summary>
    public void UpdateEnergy()
    {
        if (EnergyCountText is not null) EnergyCountText.text = "∞";
        EnergyTimeText?.gameObject.SetActive(false);
    }

    public void UpdateMoney()
    {
        if (MoneyCountText is null || !HasUser) return;
        var target = Game.User.Items.Money1;
        if (shownMoney < 0 || Runtime is null)
        {
            SetMoney(target);
            return;
        }
        if (target == shownMoney && moneyTween is null) return;
        moneyTween?.Kill(false);
        var from = shownMoney;
        moneyTween = Runtime.Tweens.To(from, target, COUNT_SECONDS, v => SetMoney((int)MathF.Round(v)))
            .SetEase(Ease.OutCubic).SetUpdate(true)
            .OnComplete(() => { moneyTween = null; SetMoney(target); });
    }

    private void SetMoney(int value)
    {
        shownMoney = value;
        if (MoneyCountText is not null && !MoneyCountText.IsDestroyed) MoneyCountText.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void OnToHud(GameEvents.ToHud? e)
    {
        MapFace = true;
        UpdatePlay();
        SetActive(SettingsButtonBottom, true);
        SetActive(SettingsButtonTop, false);
        SetActive(SettingsButtonSkins, true);
        EnergyPanel?.SetActive(true);
        ProgressPanel?.SetActive(false);
        Restart(EnergyRefresher());
        MagnetProgress?.Reset();
        BatteryProgress?.Reset();
    }

    private void UpdatePlay()
    {
        var next = HasUser && Game.User.Levels.NextLevelExists();
        SetActive(PlayButton, next);
        if (PlayLevelText is not null && HasUser)
            PlayLevelText.text = L(LocalizationKeys.MapLevel, Game.User.Levels.CurrentLevel.ToString(CultureInfo.InvariantCulture));
    }

    public void OnToGame(GameEvents.ToGame? e)
    {
        MapFace = false;
        ProgressPanel?.SetActive(true);
        if (ProgressBar is not null) ProgressBar.sizeDelta = new Vector2(0, ProgressBar.sizeDelta.Y);
        var level = GameManager.Instance?.Stats?.LevelId ?? 0;
        var skinLevel = HasUser && Game.Static.SkinsData.GetByLevel(level) is not null;
        if (CurrentLevelText is not null) CurrentLevelText.text = skinLevel ? "" : level.ToString(CultureInfo.InvariantCulture);
        if (NextLevelText is not null) NextLevelText.text = skinLevel ? "" : (level + 1).ToString(CultureInfo.InvariantCulture);
        if (PrcText is not null && HasUser) PrcText.text = L(LocalizationKeys.BestScore, Game.User.BestScore.ToString(CultureInfo.InvariantCulture));
        SetActive(PlayButton, false);
        SetActive(SettingsButtonBottom, false);
        SetActive(SettingsButtonSkins, false);
        EnergyPanel?.SetActive(false);
        SetActive(SettingsButtonTop, true);
        Restart(ProgressRefresher());
    }

    private static void SetActive(Component? c, bool on) => c?.gameObject.SetActive(on);

    private void Restart(IEnumerator routine)
    {
        StopAllCoroutines();
        StartCoroutine(routine);
    }

    private IEnumerator EnergyRefresher()
    {
        while (true)
        {
            UpdateEnergy();
            yield return new WaitForSeconds(1f);
        }
    }

    private IEnumerator ProgressRefresher()
    {
        while (true)
        {
            var session = GameManager.Instance;
            if (session is null)
            {
                yield return null;
                continue;
            }
            RefreshProgress(session.CurrentProgress, session.Stats);
            yield return new WaitForSeconds(0.5f);
            yield return null;
        }
    }

    /// <summary>One refresh of the level face: the bar grows to the progress (never back) and the score line follows.</summary>
    public void RefreshProgress(float progress, RoundStats? stats)
    {
        if (ProgressBar is not null)
        {
            var w = Math.Max(ProgressBar.sizeDelta.X, Math.Clamp(progress, 0, 1) * PROGRESS_WIDTH);
            ProgressBar.sizeDelta = new Vector2(w, ProgressBar.sizeDelta.Y);
        }
        if (stats is null || PrcText is null || !HasUser) return;
        var s = stats.ScoreNoTime;
        PrcText.text = s <= 0
            ? L(LocalizationKeys.BestScore, Game.User.BestScore.ToString(CultureInfo.InvariantCulture))
            : L(LocalizationKeys.ScoreCount, (s + Game.User.CurrentBestScore).ToString(CultureInfo.InvariantCulture));
    }

    public void OnPlayClick()
    {
        if (!HasUser || !Game.Instance.IsLoaded) return;
        SetActive(PlayButton, false);
        Game.Instance.LevelStart(new RoundStats(Game.User.Levels.CurrentLevel));
    }

    public void OnSettingsClick() => WindowsController.Current?.ShowSettingsWindow();

    public void OnSkinsClick() => WindowsController.Current?.ShowSkinsAndThemesWindow();

    public void OnBoostUse(GameEvents.UseBoost e)
    {
        if (!HasUser) return;
        var items = Game.Static.Items;
        if (e.Item == items.Magnet) MagnetProgress?.StartTimer(e.Time);
        else if (e.Item == items.Battery) BatteryProgress?.StartTimer(e.Time);
    }

    public void OnBoostReset(GameEvents.BoostEnded e)
    {
        if (!HasUser) return;
        var items = Game.Static.Items;
        if (e.Item == items.Magnet) MagnetProgress?.Reset();
        else if (e.Item == items.Battery) BatteryProgress?.Reset();
    }
}

/// <summary>Creates the HUD once start-up is complete, under the main container's HUD parent.</summary>
public sealed class HudContainer : Component
{
    public Template? HudMain;

    /// <summary>The HUD made by <see cref="ShowMain"/>, or none yet.</summary>
    public HudMain? Shown { get; private set; }

    public HudMain? ShowMain()
    {
        if (HudMain is null) return null;
        if (Shown is not null && !Shown.IsDestroyed) return Shown;
        var parent = Game.MainContainer is { } main && !main.IsDestroyed ? main.HudContainer.transform : transform;
        Shown = HudMain.Instantiate<HudMain>(parent);
        Shown.gameObject.SetActive(true);
        return Shown;
    }
}
