using System.Numerics;
using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using Quellmoor.UI;

namespace Quellmoor.Scenes;

/// <summary>
/// The level's pause: the back key with no window open, or the window losing the focus, opens the pause window;
/// while it is open (with whatever it opened over it), the level's clock stands still.
/// </summary>
public sealed class LevelPause : Component
{
    private WindowsController? windows;
    private bool hadFocus;
    private bool stopped;
    private PauseWindow? window;
    /// <summary>The level's tower: while it is still being made its clock stands still already, and no pause opens.</summary>
    public TowerEditor? tower;

    public bool Paused => stopped;

    protected override void Start()
    {
        windows = WindowsController.Existing;
        if (windows is not null) windows.BackWithNoWindow += Pause;
        hadFocus = Runtime?.Platform.HasFocus ?? true;
    }

    protected override void OnDestroy()
    {
        if (windows is not null) windows.BackWithNoWindow -= Pause;
        if (stopped && Runtime is { } rt) rt.Time.timeScale = 1;
    }

    private bool Playing => GameManager.Instance is { isPlaying: true } && tower is not { Building: true };

    /// <summary>Opens the pause window over a level being played (once).</summary>
    public void Pause()
    {
        if (!Playing || windows is null || windows.IsDestroyed || Open(window)) return;
        windows.TryDisplayWindow<PauseWindow>(false, Priority.Simple, w => window = w);
    }

    private static bool Open(PauseWindow? w) => w is not null && !w.IsDestroyed && !w.IsClosed;

    protected override void Update()
    {
        var rt = Runtime;
        if (rt is null) return;
        // only a loss of the focus once had pauses: a window that never had it (a virtual display) plays on
        var focus = rt.Platform.HasFocus;
        if (hadFocus && !focus && windows?.TopWindow is null) Pause();
        hadFocus = focus;
        var stop = Playing && Open(window);
        if (stop == stopped) return;
        stopped = stop;
        rt.Time.timeScale = stop ? 0 : 1;
    }
}

/// <summary>
/// The first level's one line on how to steer, low on the screen; it fades once the player has turned the tower
/// for a moment, or after a while.
/// </summary>
public sealed class SteerHint : Component
{
    public const float SHOW_SECONDS = 8f, FADE_SECONDS = 0.5f;
    /// <summary>Degrees the player turns the tower before the hint goes.</summary>
    public const float TURNED_ENOUGH = 90f;

    public TowerRotator? rotator;
    private Text? line;
    private float age, turned, fading = -1;

    protected override void Start()
    {
        var canvas = UiKit.Canvas("SteerHint", sortingOrder: 4, parent: transform);
        var text = Game.HasInstance && Game.Instance.GameLocalization is { } loc ? loc.Localize(LocalizationKeys.SteerHint) : "";
        if (string.IsNullOrEmpty(text)) text = "Drag or ←/→ to turn the tower";
        line = UiKit.Label(canvas.transform, "Hint", text, 54, UiKit.Paper);
        line.outlineColor = UiKit.Ink.WithAlpha(0.75f);
        UiKit.Place(line.gameObject, new Vector2(0.5f, 0.16f), Vector2.Zero, new Vector2(1000, 120));
        if (rotator is not null) rotator.Turned += d => turned += MathF.Abs(d);
    }

    public string Text => line?.text ?? "";
    public bool Visible => line is not null && line.color.a > 0;

    private static bool Open(PauseWindow? w) => w is not null && !w.IsDestroyed && !w.IsClosed;

    protected override void Update()
    {
        if (line is null) return;
        age += Time.deltaTime;
        if (fading < 0 && (age > SHOW_SECONDS || turned >= TURNED_ENOUGH || GameManager.Instance is not { isPlaying: true })) fading = 0;
        if (fading < 0) return;
        fading += Time.deltaTime;
        line.color = line.color.WithAlpha(Math.Max(0, 1 - fading / FADE_SECONDS));
        if (fading >= FADE_SECONDS) Destroy(line.gameObject);
    }
}
