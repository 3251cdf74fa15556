/*
 * Plays levels from the level pack and pauses them through the window manager, as key presses,
 * focus changes and button clicks would. The test framework makes a new instance per test, so the
 * constructor and Dispose give each one a fresh play world and window layer on the same host.
 * Tests call Start first, then act, then settle the windows before reading them. Whether play is
 * frozen is judged by the play clock and the player's height.
 */
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Host;
using Quellmoor.Game.Tests.Gameplay;
using Quellmoor.Gameplay;
using Quellmoor.Scenes;
using Quellmoor.UI;

namespace Quellmoor.Game.Tests.UI;

/// <summary>The level's pause as a desktop player meets it: Escape, the focus, and the pause window's buttons.</summary>
public class PauseTests : IDisposable
{
    private readonly PlayWorld w;
    private readonly WindowWorld windows;

    public PauseTests()
    {
        var pack = Quellmoor.Level.LevelPack.Load();
        // At 1/60 s a frame, the frame counts below translate directly: 30 steps are half a second
        // and 120 are two seconds.
        w = new PlayWorld(new() { [1] = pack[1], [2] = pack[2] }, frame: 1f / 60f);
        w.Host.Runtime.Scenes.Register(BuildScenes.GameScene, LevelScene.Build);
        windows = new WindowWorld(w.Host, WindowTemplate.Of<PauseWindow>(PauseWindowLayout.Build), WindowTemplate.Of<SettingsWindow>(SettingsWindowLayout.Build));
        // the game's window layer outlives the scenes, as the game's own does
        Engine.Core.Object.DontDestroyOnLoad(windows.Controller.Container!.gameObject);
    }

    public void Dispose()
    {
        // The windows live on the play world's host, so they go before it.
        windows.Dispose();
        w.Dispose();
    }

    /// <summary>
    /// Starts a level and returns the same stats object the session was given, so a test can later
    /// read the result the session wrote into it.
    /// </summary>
    private RoundStats Start(int level)
    {
        var stats = new RoundStats(level);
        w.Session.LevelStart(stats);
        // The player does not exist as soon as LevelStart returns; up to 60 frames are allowed for
        // it to appear. The 30 frames after that put the level well under way before a test
        // interferes.
        Assert.True(w.Host.StepUntil(() => w.Session.player is not null, 60));
        w.Host.Step(30);
        return stats;
    }

    [Fact]
    public void Escape_pauses_the_level_in_its_window_and_escape_again_plays_on()
    {
        var stats = Start(1);
        var player = w.Session.player!.transform;
        windows.Press(KeyCode.Escape);
        windows.Settle();
        Assert.IsType<PauseWindow>(windows.Controller.TopWindow);
        // Sampled once the pause window has settled, so the exact comparisons below would catch
        // even one frame of play.
        var (clock, height) = (w.Now, player.position.Y);
        w.Seconds(1);
        Assert.Equal(clock, w.Now);
        Assert.Equal(height, player.position.Y);
        Assert.Equal(RoundStats.RUNNING, stats.Result);

        // the settings open over the pause; the back key closes them first, then the pause
        windows.Click(((PauseWindow)windows.Controller.TopWindow!).BtnSettings!);
        windows.Settle();
        // On failure the message carries the warnings and errors logged by both worlds, which tell
        // why the window did not open.
        Assert.True(windows.Controller.TopWindow is SettingsWindow, string.Join("\n", w.Log.Concat(windows.Log).Where(l => l.type != LogType.Log).Select(l => l.message)));
        windows.Press(KeyCode.Escape);
        windows.Settle();
        Assert.IsType<PauseWindow>(windows.Controller.TopWindow);
        // Still the value sampled at the first pause: opening and closing the settings must not
        // let a moment of play through.
        Assert.Equal(clock, w.Now);
        windows.Press(KeyCode.Escape);
        windows.Settle();
        Assert.Null(windows.Controller.TopWindow);
        Assert.True(w.Now > clock, "the level did not play on");
    }

    [Fact]
    public void Losing_the_focus_pauses_and_the_map_button_leaves_the_level()
    {
        var first = Start(1);
        var platform = (HeadlessPlatform)w.Host.Runtime.Platform;
        platform.HasFocus = false;
        // Gives the runtime frames in which to notice the changed focus before the window is
        // awaited.
        w.Host.Step(2);
        windows.Settle();
        var pause = Assert.IsType<PauseWindow>(windows.Controller.TopWindow);
        platform.HasFocus = true;
        w.Host.Step(2);
        Assert.Same(pause, windows.Controller.TopWindow); // the focus coming back does not play on by itself

        windows.Click(pause.BtnMap!);
        // The scene change takes several frames, so the map is awaited rather than expected right
        // after the click.
        Assert.True(w.Host.StepUntil(() => w.Host.Runtime.ActiveScene.name == BuildScenes.Map, 120), "the map did not open");
        windows.Settle();
        Assert.Equal(RoundStats.LEFT, first.Result);
        Assert.False(w.Session.isPlaying);
        Assert.Null(windows.Controller.TopWindow);
        // The time scale belongs to the runtime and not to a scene, so a value left over from the
        // pause would follow the player onto the map.
        Assert.Equal(1f, w.Host.Runtime.Time.timeScale);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Only_the_first_level_says_how_to_steer(int level, bool hinted)
    {
        Start(level);
        var hint = Engine.Core.Object.FindObjectOfType<SteerHint>();
        Assert.Equal(hinted, hint is not null);
        if (hint is not null) Assert.NotEqual("", hint.Text);
    }

    [Fact]
    public void Quitting_during_the_ending_beat_leaves_the_result_unopened()
    {
        Start(1);
        w.Session.player!.Die();
        w.Host.Step(2);
        var opened = false;
        // The callback is held back until the ending beat is over. Quitting and shutting down come
        // before that, so it must be dropped rather than run during the shutdown.
        EndingShow.AfterBeat(() => opened = true);
        w.Host.Runtime.Quit();
        w.Host.Runtime.Shutdown();
        Assert.False(opened);
    }
}
