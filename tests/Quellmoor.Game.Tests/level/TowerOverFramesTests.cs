/*
 * Checks that a tower built under a time budget per frame ends up equal to one built without a
 * budget, and that the level's clock stands still meanwhile. The constructor makes a world with
 * the tallest shipped level and sets static switches, which Dispose puts back. Each test sets
 * TowerEditor.FrameBudget before LevelStart, then steps the host by hand to look at the tower
 * between frames.
 */
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Game.Tests.Gameplay;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using Quellmoor.Scenes;

namespace Quellmoor.Game.Tests.Level;

/// <summary>A tower made over several frames under a frame budget, as a player's window makes it.</summary>
public class TowerOverFramesTests : IDisposable
{
    private readonly PlayWorld w;
    /// <summary>
    /// The level with the most layers, so that the build spreads over many frames.
    /// </summary>
    private readonly LevelData tall;

    public TowerOverFramesTests()
    {
        var pack = LevelPack.Load();
        tall = pack.Values.OrderByDescending(l => l.layers.Count).First();
        // Indexed entries assign rather than add, so a tallest level that is itself number 1 does
        // not clash.
        w = new PlayWorld(new() { [tall.index] = tall, [1] = pack[1] }, frame: 1f / 60f);
        w.Host.Runtime.Scenes.Register(BuildScenes.GameScene, LevelScene.Build);
        LevelScene.Autoplay = true;
        LevelScene.ShowStatus = false;
    }

    public void Dispose()
    {
        // These switches are static and would otherwise carry over into later tests.
        TowerEditor.FrameBudget = null;
        LevelScene.Autoplay = false;
        LevelScene.ShowStatus = true;
        w.Dispose();
    }

    /// <summary>
    /// Looked up on each use, because every level start builds a new tower.
    /// </summary>
    private static TowerEditor Tower => Quellmoor.Engine.Core.Object.FindObjectOfType<TowerEditor>()!;

    /// <summary>What the built tower holds: its layers, their colliders by tag and their renderers.</summary>
    private static string Contents(TowerEditor tower) =>
        $"{tower.layers.Count} layers, " +
        string.Join(", ", tower.GetComponentsInChildren<Collider>(true).GroupBy(c => c.tag).OrderBy(g => g.Key).Select(g => $"{g.Count()} {g.Key}")) +
        $", {tower.GetComponentsInChildren<MeshRenderer>(true).Count} renderers";

    private string BuildAll(TimeSpan? budget)
    {
        TowerEditor.FrameBudget = budget;
        w.Session.LevelStart(new RoundStats(tall.index));
        w.Host.Step(3);
        return Contents(Tower);
    }

    [Fact]
    public void Under_a_budget_the_tower_takes_several_frames_with_the_clock_stopped_and_ends_as_the_one_frame_tower()
    {
        // The contents are kept as text, since this tower goes away with its scene.
        var whole = BuildAll(null);
        w.Session.LevelExit();
        w.Host.Runtime.Scenes.LoadSceneNow(BuildScenes.Map);

        // One tick is 100 nanoseconds, so any real work uses up the budget.
        TowerEditor.FrameBudget = TimeSpan.FromTicks(1); // one layer a frame
        w.Session.LevelStart(new RoundStats(tall.index));
        w.Host.Step(2);
        var tower = Tower;
        Assert.True(tower.Building);
        var player = GameObject.FindWithTag("Player")!.transform;
        var (time, height, built) = (w.Now, player.position.Y, 0);
        // Subscribed while the tower is still building, so the event cannot have passed already.
        tower.Built += _ => built++;
        var frames = 0;
        // The cap keeps a build that never ends from hanging the test.
        while (tower.Building && frames++ < 1000)
        {
            w.Host.Step(1);
            // The frame that finishes the build may start the clock again, so the two checks below
            // skip it.
            if (!tower.Building) break;
            Assert.Equal(time, w.Now);
            Assert.Equal(height, player.position.Y);
        }
        // For 20 layers this allows 10 to 25 frames.
        Assert.InRange(frames, tall.layers.Count / 2, tall.layers.Count + 5);
        Assert.Equal(1, built);
        Assert.Equal(1f, w.Host.Runtime.Time.timeScale);
        Assert.Equal(whole, Contents(tower));
        w.Seconds(0.5f);
        Assert.True(w.Now > time, "the level's clock runs once the tower stands");
        Assert.NotEqual(height, player.position.Y);
    }

    [Fact]
    public void The_frame_the_tower_starts_in_spends_one_budget_on_it_not_a_second_in_its_update()
    {
        TowerEditor.FrameBudget = TimeSpan.FromTicks(1); // one step a budget: the spawn first, then all layers at once
        w.Session.LevelStart(new RoundStats(tall.index));
        var frames = 0;
        while (Quellmoor.Engine.Core.Object.FindObjectOfType<TowerEditor>() is not { Building: true } && frames++ < 100) w.Host.Step(1);
        Assert.Empty(Tower.layers);
        w.Host.Step(1);
        Assert.Equal(tall.layers.Count, Tower.layers.Count);
    }

    [Fact]
    public void Leaving_the_level_while_its_tower_is_being_made_leaves_the_clock_running()
    {
        TowerEditor.FrameBudget = TimeSpan.FromTicks(1);
        w.Session.LevelStart(new RoundStats(tall.index));
        w.Host.Step(3);
        Assert.True(Tower.Building);
        Assert.Equal(0f, w.Host.Runtime.Time.timeScale);
        // Loading the map removes the half-built tower, which must give back the time scale it had
        // set to 0.
        w.Host.Runtime.Scenes.LoadSceneNow(BuildScenes.Map);
        Assert.Equal(1f, w.Host.Runtime.Time.timeScale);
    }
}
