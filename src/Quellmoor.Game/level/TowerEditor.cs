using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Gameplay;

namespace Quellmoor.Level;

/// <summary>
/// The tower: builds the level being played from its <see cref="LevelData"/> when it starts — spawn and camera at
/// the spawn height, the tower turned to the spawn angle, the finish, one <see cref="Layer"/> per layer record
/// (layer i at height −2 × i) with its contents, and the central column — then hands the player to the level
/// session. The level scene wires <see cref="player"/> and <see cref="camTransform"/> before it starts.
/// </summary>
public sealed class TowerEditor : Component
{
    public string levelName = "";
    public int levelIndex;
    public float spawnPositionY, spawnRotationY, finishPositionY, finishRotationY, targetTime, cameraYTop, cameraYBot;
    public AssetsManager? assets;
    public bool editor;
    public AxisBuilder? axisBuilder;
    public GameObject? finish;
    public Transform? player;
    public Transform? camTransform;
    public readonly List<Layer> layers = new();

    public LevelData? LevelData { get; private set; }

    /// <summary>Raised once the tower is built.</summary>
    public event Action<TowerEditor>? Built;

    /// <summary>Raised when the build begins, the theme chosen and the player at the spawn, before any layer is made.</summary>
    public event Action<TowerEditor>? Begun;

    /// <summary>
    /// How long one frame may spend making the tower's layers. Null makes the whole tower in the frame the tower
    /// starts (headless runs, tests). With a budget the layers are made top down over as many frames as it takes,
    /// while the level's clock stands still, so that no frame stalls on a tall tower: play begins, as it would
    /// have, on the complete tower.
    /// </summary>
    public static TimeSpan? FrameBudget { get; set; }

    /// <summary>Whether layers are still being made (over several frames, under a <see cref="FrameBudget"/>).</summary>
    public bool Building => building is not null;

    private IEnumerator<bool>? building;
    private bool stoppedClock;
    // the frame the build began in has spent its budget already (a start runs before the same frame's update)
    private int setupFrame = -1;

    protected override void Start()
    {
        Util.Log("START");
        if (!editor) GameSetup();
    }

    protected override void Update()
    {
        if (building is not null && Time.frameCount != setupFrame) Continue();
    }

    protected override void OnDestroy()
    {
        if (building is null) return;
        building = null;
        RestartClock();
    }

    public void GameSetup()
    {
        var gm = GameManager.Instance;
        var level = gm?.CurrentLevel;
        if (gm is null || level is null)
        {
            Util.Log("Failed setup, no current level");
            return;
        }
        var steps = Build(gm, level).GetEnumerator();
        if (FrameBudget is null)
        {
            while (steps.MoveNext()) { }
            return;
        }
        building = steps;
        setupFrame = Time.frameCount;
        if (Time.timeScale > 0)
        {
            Time.timeScale = 0;
            stoppedClock = true;
        }
        Continue();
    }

    /// <summary>Makes layers until this frame's budget is spent or the tower stands.</summary>
    private void Continue()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var budget = FrameBudget ?? TimeSpan.MaxValue;
        while (building is { } steps)
        {
            if (!steps.MoveNext())
            {
                building = null;
                CollectBuildGarbage();
                RestartClock();
                return;
            }
            if (System.Diagnostics.Stopwatch.GetElapsedTime(started) >= budget) return;
        }
    }

    /// <summary>
    /// Making a tall tower over frames leaves megabytes of garbage and new objects behind, and play allocates
    /// little: left alone, the collector would stop a frame of play for them a few seconds in (a collection that also
    /// moves the tower's objects up a generation: 10–20 ms). The frame that completes the tower, still on the stopped
    /// clock with nothing moving, collects them instead, so that play starts on a settled heap.
    /// </summary>
    private static void CollectBuildGarbage() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);

    private void RestartClock()
    {
        if (!stoppedClock) return;
        stoppedClock = false;
        if (Time.timeScale == 0) Time.timeScale = 1;
    }

    /// <summary>The whole build: the spawn and finish, then one step per layer.</summary>
    private IEnumerable<bool> Build(GameManager gm, LevelData level)
    {
        LoadSpecial(level);
        SetupRespawn(spawnPositionY, spawnRotationY);
        SetupFinish(finishPositionY, finishRotationY);
        SetupStats(level);
        Util.Log("Respawn and finish setup");
        yield return true;
        for (var i = 0; i < level.layers.Count; i++) AddLayer();
        SawLayers();
        if (assets is not null) assets.currentSkinIndex = gm.Stats is { } stats ? stats.GetThemeSkinId - 1 : 0;
        Begun?.Invoke(this);
        foreach (var layer in layers)
        {
            layer.Reset();
            yield return true;
        }
        axisBuilder?.SetupTower(2f * layers.Count);
        Util.Log("Finished with layers");
        gm.player = player?.GetComponent<PlayerController>();
        Built?.Invoke(this);
    }

    public void LoadSpecial(LevelData level)
    {
        LevelData = level;
        levelName = level.name ?? "";
        levelIndex = level.index;
        spawnPositionY = level.spawnY;
        spawnRotationY = level.spawnRotation;
        finishPositionY = level.finishY;
        finishRotationY = level.finishRotation;
        targetTime = level.targetTime;
        cameraYBot = level.camBopY;
        cameraYTop = level.camTopY;
    }

    /// <summary>
    /// Turns the tower to the spawn angle and puts the player at the spawn height and the camera 7 above it,
    /// keeping their horizontal places. A tower with a <see cref="TowerRotator"/> turns through it.
    /// </summary>
    public void SetupRespawn(float yPos, float yRot)
    {
        if (player is not null) player.position = player.position with { Y = yPos };
        if (camTransform is not null) camTransform.position = camTransform.position with { Y = yPos + 7 };
        var rotator = GetComponent<TowerRotator>();
        if (rotator is not null) rotator.SetAngle(yRot);
        else transform.localRotation = MathUtil.Yaw(yRot);
        Util.Log(string.Format("Setup respawn: {0} {1}", player?.position, yRot));
    }

    public void SetupFinish(float yPos, float yRot)
    {
        if (finish is null || finish.IsDestroyed)
        {
            if (assets?.finish is null) return;
            finish = assets.finish.Instantiate(transform);
        }
        var t = finish.transform;
        t.localPosition = t.localPosition with { Y = yPos };
        var e = t.localEulerAngles;
        t.localEulerAngles = e with { Y = yRot };
        Util.Log(string.Format("Setup Finish: {0} {1}", t.localPosition, t.localEulerAngles));
    }

    public void SetupStats(LevelData level)
    {
        var stats = GameManager.Instance?.Stats;
        if (stats is null) return;
        stats.TimeToFinishLevel = level.targetTime;
        stats.StartPlaying();
        stats.ResetTotal();
    }

    public Layer AddLayer()
    {
        var n = layers.Count;
        var go = new GameObject("Layer" + n, transform) { tag = "Layer" };
        go.transform.localPosition = new Vector3(0, -2f * n, 0);
        var layer = go.AddComponent<Layer>();
        layer.assets = assets;
        layer.position = n;
        layer.LevelName = levelName;
        if (LevelData is not null && n < LevelData.layers.Count) layer.layerData = LevelData.layers[n];
        layers.Add(layer);
        return layer;
    }

    public void SawLayers()
    {
        for (var i = 0; i + 1 < layers.Count; i++)
        {
            layers[i].bot = layers[i + 1];
            layers[i + 1].top = layers[i];
        }
    }

    public Layer CreateEmptyLayer()
    {
        var layer = AddLayer();
        layer.layerData = new LayerData();
        return layer;
    }

    /// <summary>
    /// Writes the editable members back into the level being edited, its name set to <paramref name="fileName"/> and
    /// the finish point recomputed from the finish height and turn (to a thousandth).
    /// </summary>
    public void SaveSpecial(string fileName)
    {
        var level = LevelData;
        if (level is null) return;
        level.name = fileName;
        level.index = levelIndex;
        level.spawnY = spawnPositionY;
        level.spawnRotation = spawnRotationY;
        level.targetTime = targetTime;
        level.finishY = finishPositionY;
        level.finishRotation = finishRotationY;
        level.camBopY = cameraYBot;
        level.camTopY = cameraYTop;
        // documents keep the point to a thousandth, as the level tool writes it; a point that is already there to that
        // precision stays as written, so saving an unchanged level changes nothing (not even the sign of a zero)
        var p = TowerPosition(finishPositionY, finishRotationY);
        var rounded = new Vector3(MathF.Round(p.X, 3), p.Y, MathF.Round(p.Z, 3));
        if (Vector3.Distance(level.finishCoords, rounded) > 0.0011f) level.finishCoords = rounded;
    }

    /// <summary>
    /// Editor mode: (re)builds the tower of <paramref name="level"/> in place of what stood before — the finish, one
    /// layer per record and the column — without touching a level session.
    /// </summary>
    public void BuildForEditor(LevelData level)
    {
        foreach (var layer in layers)
            if (!layer.IsDestroyed) DestroyImmediate(layer.gameObject);
        layers.Clear();
        LoadSpecial(level);
        SetupFinish(finishPositionY, finishRotationY);
        for (var i = 0; i < level.layers.Count; i++) AddLayer();
        SawLayers();
        foreach (var layer in layers) layer.Reset();
        if (axisBuilder is not null)
        {
            foreach (var piece in axisBuilder.transform.Children.ToArray()) DestroyImmediate(piece.gameObject);
            axisBuilder.SetupTower(2f * layers.Count);
        }
        Built?.Invoke(this);
    }

    /// <summary>The point on the tower's circle at a height and angle: (9.5, 0, 0) turned by rotY, raised by posY.</summary>
    public static Vector3 TowerPosition(float posY, float rotY) => Util.GetTowerPos(posY, rotY);
}
