using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Level;

namespace Quellmoor.Gameplay;

/// <summary>
/// The level session: the table of all levels, the current attempt and its end. <see cref="LevelStart"/> opens the
/// level scene; the first of <see cref="LevelWin"/>, <see cref="LevelDeath"/> and <see cref="LevelExit"/> ends the
/// attempt and every later call is ignored. A won or lost attempt is handed on (<see cref="AttemptEnded"/>, which the
/// start-up connects to the game's level end) 0.05 s (real time) later; a left one is not handed on at all.
/// </summary>
public sealed partial class GameManager : ILevelSession
{
    public const string TAG = "[GameManager] ";
    public const float END_DELAY = 0.05f;

    /// <summary>
    /// The last manager created in the current runtime, so a manager of an earlier world (the last test, the last
    /// headless run) is never mistaken for this one's; outside any runtime, the last one created there.
    /// </summary>
    public static GameManager? Instance
    {
        get => Runtime.Current is { } rt ? rt.Local<Latest>().manager : outsideRuntime;
        private set
        {
            if (Runtime.Current is { } rt) rt.Local<Latest>().manager = value;
            else outsideRuntime = value;
        }
    }

    private sealed class Latest { public GameManager? manager; }
    private static GameManager? outsideRuntime;

    public readonly PlayerSettings playerSettings = new();
    /// <summary>The level scene's character, handed over by the tower build.</summary>
    public PlayerController? player;
    public bool HideCheatMenu { get; set; }
    public DistanceMap? distanceMap;
    private Transform? towerTransform;

    public GameManager() : this(LoadAvailableLevels()) { }

    public GameManager(Dictionary<int, LevelData> levels)
    {
        loadedLevels = levels;
        Instance = this;
    }

    public Dictionary<int, LevelData> loadedLevels { get; }
    public RoundStats? Stats { get; private set; }
    public bool isPlaying { get; private set; }

    /// <summary>Raised when a won or lost attempt is handed on, after the delay.</summary>
    public event Action<RoundStats>? AttemptEnded;

    public static Dictionary<int, LevelData> LoadAvailableLevels() => LevelPack.Load();

    public LevelData? CurrentLevel => Stats is not null && loadedLevels.TryGetValue(Stats.LevelId, out var l) ? l : null;

    public bool IsLevelLoaded(int levelId) => loadedLevels.ContainsKey(levelId);

    /// <summary>The scene node named "Tower", looked up again when the cached one is gone.</summary>
    public Transform? Tower
    {
        get
        {
            if (towerTransform is null || towerTransform.IsDestroyed) towerTransform = GameObject.Find("Tower")?.transform;
            return towerTransform;
        }
    }

    /// <summary>The tower's turn about the vertical axis in degrees, 0..360.</summary>
    public float TowerAngle
    {
        get
        {
            var tower = Tower;
            if (tower is null) return 0;
            var rotator = tower.GetComponent<TowerRotator>();
            return rotator is not null ? MathUtil.Wrap360(rotator.Angle) : tower.localEulerAngles.Y;
        }
    }

    public float CurrentProgress
    {
        get
        {
            if (player is null || player.IsDestroyed || distanceMap is null || Tower is null) return 0;
            return MathUtil.Clamp01(distanceMap.GetProgress(player.transform.position.Y, TowerAngle));
        }
    }

    public void LevelStart(RoundStats stats)
    {
        if (isPlaying) return;
        if (!loadedLevels.TryGetValue(stats.LevelId, out var level))
        {
            // The player's record allows a level the pack does not ship: nothing to build, so back to the map (no
            // level is being played, so there is nothing to leave first).
            Debug.LogError(TAG + $"level {stats.LevelId} is not in the level pack ({loadedLevels.Count} levels); back to the map");
            Runtime.Current?.Scenes.LoadSceneAsync(BuildScenes.Map);
            return;
        }
        Stats = stats;
        player = null;
        distanceMap = new DistanceMap(level);
        Runtime.Current?.Scenes.LoadSceneAsync(BuildScenes.GameScene);
        Util.Log($"LevelStart {stats.LevelId}");
        isPlaying = true;
    }

    public void LevelWin()
    {
        var stats = Stats;
        if (stats is null || !isPlaying || stats.Result != RoundStats.RUNNING) return;
        Debug.Log("GameManager: LevelWin");
        SoundCues.PlayAtSource(SoundCues.LEVEL_WIN);
        isPlaying = false;
        stats.timeEnded = Time.time;
        stats.Result = RoundStats.WON;
        stats.FinalProgress = 1;
        HandOnLater(stats);
    }

    public void LevelDeath()
    {
        var stats = Stats;
        if (stats is null || !isPlaying || stats.Result != RoundStats.RUNNING) return;
        Debug.Log("GameManager: LevelDeath");
        isPlaying = false;
        stats.PosY = player is not null && !player.IsDestroyed ? player.transform.position.Y : 0;
        stats.RotY = TowerAngle;
        stats.timeEnded = Time.time;
        stats.Result = RoundStats.DIED;
        stats.FinalProgress = CurrentProgress;
        HandOnLater(stats);
    }

    public void LevelExit()
    {
        var stats = Stats;
        if (stats is null || !isPlaying || stats.Result != RoundStats.RUNNING) return;
        Debug.Log("GameManager: LevelExit");
        isPlaying = false;
        stats.timeEnded = Time.time;
        stats.Result = RoundStats.LEFT;
        stats.FinalProgress = CurrentProgress;
    }

    // The attempt that ended is captured: a new attempt started within the delay must not be reported instead.
    private void HandOnLater(RoundStats stats)
    {
        void HandOn() => AttemptEnded?.Invoke(stats);
        var rt = Runtime.Current;
        if (rt is null) HandOn();
        else rt.Tweens.DelayedCall(END_DELAY, HandOn);
    }
}
