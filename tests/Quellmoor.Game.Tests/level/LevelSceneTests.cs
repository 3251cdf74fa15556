using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Game.Tests.Gameplay;
using Quellmoor.Gameplay;
using Quellmoor.Scenes;

namespace Quellmoor.Game.Tests.Level;

/// <summary>The level scene as a person plays it: the status line, and a click after the end plays on.</summary>
public class LevelSceneTests : IDisposable
{
    private readonly PlayWorld w;

    public LevelSceneTests()
    {
        var pack = Quellmoor.Level.LevelPack.Load();
        w = new PlayWorld(new() { [1] = pack[1], [2] = pack[2] }, frame: 1f / 60f);
        w.Host.Runtime.Scenes.Register(BuildScenes.GameScene, LevelScene.Build);
        LevelScene.Autoplay = true;
    }

    public void Dispose()
    {
        LevelScene.Autoplay = false;
        w.Dispose();
    }

    private string Status => Quellmoor.Engine.Core.Object.FindObjectsOfType<Text>().Single(t => t.name == "Status").text;

    [Fact]
    public void After_a_win_the_line_shows_the_score_and_a_click_starts_the_next_level()
    {
        var first = new RoundStats(1);
        w.Session.LevelStart(first);
        w.Host.Step(30);
        Assert.StartsWith("Level 1", Status);
        Assert.True(w.Host.StepUntil(() => first.Finished, 60 * 60), "the autopilot did not finish level 1");
        w.Host.Step(6); // the end is handed on 0.05 s later
        Assert.Equal(RoundStats.WON, first.Result);
        Assert.Contains("complete", Status);
        Assert.Contains("score " + first.Score, Status);

        w.Host.Step(30); // the line waits a moment before it takes a click
        w.Host.Input.SetButton(true);
        w.Host.Step(1);
        w.Host.Input.SetButton(false);
        w.Host.Step(3);
        Assert.NotSame(first, w.Session.Stats);
        Assert.Equal(2, w.Session.Stats!.LevelId);
        Assert.True(w.Session.isPlaying);
        Assert.StartsWith("Level 2", Status);
    }
}
