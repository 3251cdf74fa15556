using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;
using Quellmoor.UI;

namespace Quellmoor.Scenes;

/// <summary>
/// A line at the top of the level scene: the level and its progress while playing, then the result and the score;
/// after the end a click (or Space) starts the next attempt — the next level after a win, the same one otherwise.
/// Stands in for the result windows until they exist.
/// </summary>
public sealed class LevelStatusLine : Component
{
    private Text? line;
    private RoundStats? ended;
    private GameManager? session;
    private float endedAt;
    private (int level, int progress, int coins) shown = (-1, -1, -1);

    protected override void Start()
    {
        var canvas = UiKit.Canvas("LevelStatus", sortingOrder: 5, parent: transform);
        line = UiKit.Label(canvas.transform, "Status", "", 58, UiKit.Paper);
        line.outlineColor = UiKit.Ink.WithAlpha(0.6f);
        UiKit.Place(line.gameObject, new Vector2(0.5f, 0.93f), Vector2.Zero, new Vector2(1040, 220));
        session = GameManager.Instance;
        if (session is not null) session.AttemptEnded += OnEnded;
    }

    protected override void OnDestroy()
    {
        if (session is not null) session.AttemptEnded -= OnEnded;
    }

    private void OnEnded(RoundStats stats)
    {
        ended = stats;
        endedAt = Time.unscaledTime;
    }

    protected override void Update()
    {
        if (line is null || session is null) return;
        var stats = session.Stats;
        if (ended is null)
        {
            if (stats is null) return;
            // the HUD shows the level, its progress and the score while playing
            if (Game.HasInstance && Game.HudContainer?.Shown is { IsDestroyed: false })
            {
                line.text = "";
                return;
            }
            var now = (stats.LevelId, (int)MathF.Round(session.CurrentProgress * 100), stats.Coins);
            // the text is laid out again whenever it changes, so change it only when a figure does
            if (now == shown) return;
            shown = now;
            line.text = $"Level {now.LevelId}   {now.Item2}%   coins {now.Coins}";
            return;
        }
        shown = (-1, -1, -1);
        var score = ended.Score;
        line.text = ended.Result == RoundStats.WON
            ? $"Level {ended.LevelId} complete!\nscore {score}  ·  {ended.TotalTime:F1} s\nclick for the next level"
            : $"Level {ended.LevelId}: ouch!\nscore {score}\nclick to try again";
        // a short pause, so the click that was steering does not restart at once
        if (Time.unscaledTime - endedAt < 0.4f) return;
        if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return)) PlayOn(ended);
    }

    private void PlayOn(RoundStats last)
    {
        var next = last.Result == RoundStats.WON && session!.IsLevelLoaded(last.LevelId + 1) ? last.LevelId + 1 : last.LevelId;
        ended = null;
        var stats = new RoundStats(next);
        if (Game.HasInstance && Game.Instance.GameLogic is not null) Game.Instance.LevelStart(stats);
        else session!.LevelStart(stats);
    }
}
