/*
 * Tests what surrounds the start of the game: the loading screen with its bar and step runner, the
 * events published on scene loads, and the containers that make room for a banner. Each class owns
 * a HeadlessHost, and nothing moves until that host is stepped, so tests act, step some frames and
 * then look. Listeners and fakes are left registered at the end of a test; disposing the host is
 * the only clean-up here.
 */
using System.Numerics;
using Assets.Scripts.Events;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Scenes;
using Quellmoor.Game.Tests.Data;

namespace Quellmoor.Game.Tests.Core;

using Game = Quellmoor.Core.Game;

public class PreloaderScreenTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly PreloaderScreen screen;

    /// <summary>
    /// Builds by hand the few objects the screen needs, and wires its public fields before any
    /// frame runs. The bar starts with width 0 and height 40, so a test can tell growth in width
    /// from an unwanted change in height.
    /// </summary>
    public PreloaderScreenTests()
    {
        var canvas = new GameObject("Preloader");
        canvas.AddComponent<Canvas>();
        var bar = new GameObject("Bar", canvas.transform).AddComponent<Image>().rectTransform;
        bar.sizeDelta = new Vector2(0, 40);
        var text = new GameObject("Text", canvas.transform).AddComponent<Text>();
        screen = canvas.AddComponent<PreloaderScreen>();
        screen.progressImage = bar;
        screen.text = text;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Reads the number the player would see, so the tests depend on the label being a whole number
    /// followed by a percent sign.
    /// </summary>
    private int Percent => int.Parse(screen.text.text.TrimEnd('%'));

    [Fact]
    public void The_percentage_rises_in_whole_numbers_and_never_falls_even_when_asked_to()
    {
        var seen = new List<int>();
        // The asks of 5 and 20 lie below earlier ones and 60 comes twice; a bar that simply
        // followed its latest ask would move back at the 5 and the 20.
        int[] asks = [10, 12, 14, 5, 30, 60, 60, 20, 100];
        foreach (var p in asks)
        {
            screen.OnProgress(p, PreloaderScreen.STEP_TIME);
            host.Step(7); // shorter than the half-second move: each new ask interrupts the last
            seen.Add(Percent);
        }
        // Gives the last move more than its half second, so the final sample is the resting value
        // and not one taken on the way.
        host.Advance(1f);
        seen.Add(Percent);
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], "the bar moved back: " + string.Join(",", seen));
        Assert.Equal(100, seen[^1]);
        // Compared to three decimals because the width is the result of an animation in floats.
        Assert.Equal(PreloaderScreen.FULL_WIDTH, screen.progressImage.sizeDelta.X, 3);
        Assert.Equal(40, screen.progressImage.sizeDelta.Y);
    }

    [Fact]
    public void The_screen_goes_only_when_loaded_and_the_bar_has_finished()
    {
        // The picture is handed to the screen, which then owns it: releasing it is the screen's
        // task and has to happen with its own removal, not earlier.
        var picture = screen.picture = new RenderTexture(8, 8);
        screen.OnProgress(100, PreloaderScreen.STEP_TIME);
        host.Step(3);
        // Only a request at this point: the bar was sent off three frames ago and is still short
        // of its end, so the screen has to stay.
        screen.DestroyWhenComplete();
        host.Step(1);
        Assert.False(screen.IsDestroyed, "removed while the bar still moved");
        Assert.False(picture.released, "the picture went before the screen");
        // Longer than the half second a full move takes, so the bar is certain to have arrived.
        host.Advance(0.6f);
        Assert.True(screen.IsDestroyed, "still there after the bar reached its end");
        Assert.True(picture.released, "the screen's picture outlived it");
    }

    [Fact]
    public void Once_loaded_the_bar_finishes_its_way_quickly_and_still_never_moves_back()
    {
        screen.OnProgress(100, PreloaderScreen.STEP_TIME);
        host.Step(1); // the bar has barely started its half-second move
        screen.DestroyWhenComplete();
        var seen = new List<int>();
        // The condition also takes the sample, so the percentage is recorded every time it is
        // checked, including the check that finds the screen gone. The limit of 60 keeps a screen
        // that never leaves from hanging the test.
        host.StepUntil(() => { seen.Add(Percent); return screen.IsDestroyed; }, 60);

        Assert.True(screen.IsDestroyed, "the screen waited for the bar's slow move");
        // Turns seconds into frames at 60 a second and allows two more for the start of the move
        // and the removal.
        Assert.True(seen.Count <= PreloaderScreen.FINISH_TIME * 60 + 2, $"the bar took {seen.Count} frames to finish");
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], "the bar moved back: " + string.Join(",", seen));
        Assert.Equal(PreloaderScreen.FULL_WIDTH, screen.progressImage.sizeDelta.X, 3);
    }

    /// <summary>Five steps that each note the frame they ran in; the fourth waits until <paramref name="gate"/> opens.</summary>
    private IEnumerator<object?> Noting(List<int> frames, Func<bool> gate)
    {
        for (var i = 0; i < 5; i++)
        {
            // Noted before the yield, so a step counts as run even while the wait it returns is
            // still closed. With a closed gate the list therefore stops at four entries, not
            // three.
            frames.Add(Time.frameCount);
            yield return i == 3 ? new WaitUntil(gate) : null;
        }
    }

    [Theory]
    [InlineData(0, new[] { 1, 2, 3, 4, 5 })]          // no budget: a step a frame, as the loading screen first did
    [InlineData(1e6, new[] { 1, 1, 1, 1, 1 })]        // all steps fit the frame, the wait's condition holds already
    public void Steps_run_together_while_the_frame_has_budget(double budgetMs, int[] expected)
    {
        var frames = new List<int>();
        screen.frameBudgetMs = budgetMs;
        // The sequence is a factory called by Load, so it has to be set, like the budget, before
        // Load is called.
        screen.sequence = _ => Noting(frames, () => true);
        var done = screen.Load();
        host.Step(1); // the bar's first move
        // The frame that counts as 1 in the expected arrays, taken after the first step has run.
        var first = Time.frameCount;
        host.Step(8);

        // Makes the frames relative to the first: if that is 12, notes of 12, 13 and 14 become 1,
        // 2 and 3, whatever the host's counter stood at.
        Assert.Equal(expected, frames.Select(f => f - first + 1).ToArray());
        Assert.Equal(Engine.Async.PromiseState.Resolved, done.CurState);
    }

    [Fact]
    public void A_wait_whose_condition_does_not_hold_ends_the_frame_whatever_the_budget()
    {
        var frames = new List<int>();
        var open = false;
        // A budget far beyond what five trivial steps can use, so only the closed wait can end the
        // frame.
        screen.frameBudgetMs = 1e6;
        screen.sequence = _ => Noting(frames, () => open);
        var done = screen.Load();
        host.Step(5);
        // The fourth step has run and returned its wait; four more frames have not let the fifth
        // through.
        Assert.Equal(4, frames.Count);
        Assert.Equal(Engine.Async.PromiseState.Pending, done.CurState);

        // The lambda captures the variable itself, so this change is seen the next time the wait
        // is checked.
        open = true;
        host.Step(2);
        Assert.Equal(5, frames.Count);
        Assert.Equal(Engine.Async.PromiseState.Resolved, done.CurState);
    }

    [Fact]
    public void A_failing_step_leaves_the_screen_up_and_the_promise_pending()
    {
        screen.sequence = _ => Failing();
        var done = screen.Load();
        host.Step(30);
        // The promise is neither resolved nor rejected by the exception, so code waiting on it
        // simply does not go on.
        Assert.Equal(Engine.Async.PromiseState.Pending, done.CurState);
        Assert.False(screen.IsDestroyed);

        static IEnumerator<object?> Failing()
        {
            // Yields once first, so the exception comes from a later step and not from the very
            // start of the sequence.
            yield return null;
            throw new InvalidDataException("ERROR PARSE MODEL");
        }
    }
}

public class SceneEventTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> events = new();

    public void Dispose() => host.Dispose();

    private void OnToGame(GameEvents.ToGame e) => events.Add("ToGame");
    private void OnToHud(GameEvents.ToHud e) => events.Add("ToHud");

    [Fact]
    public void Loading_the_level_or_the_map_publishes_its_event_and_other_scenes_nothing()
    {
        var rt = host.Runtime;
        rt.Scenes.Register(BuildScenes.GameScene, _ => new GameObject("level"));
        rt.Scenes.Register(BuildScenes.Map, _ => new GameObject("map"));
        rt.Scenes.Register("gallery", _ => new GameObject("gallery"));
        // Read for its effect: the container has to exist before the scenes load, both for the
        // events and for the check at the end that it survived.
        _ = Game.Instance;
        EventManager.Instance.AddListener<GameEvents.ToGame>(OnToGame);
        EventManager.Instance.AddListener<GameEvents.ToHud>(OnToHud);

        // The gallery stands between the other two, so an event wrongly published for it would
        // show up in the compared list.
        foreach (var name in new[] { BuildScenes.GameScene, "gallery", BuildScenes.Map })
        {
            rt.Scenes.LoadSceneAsync(name);
            // The load is asynchronous; a frame after each request lets it finish before the next
            // one is made.
            host.Step(1);
        }
        Assert.Equal(new[] { "ToGame", "ToHud" }, events);
        Assert.True(Game.HasInstance, "the container did not survive the scene loads");
    }
}

public class MainContainerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Drops the handle from Use, so the banner stays installed until the host is disposed. The
    /// property is read through the fake advertising service, which is why the whole Mobile slot is
    /// replaced.
    /// </summary>
    private static void Show(FakeBanner banner) =>
        Game.Instance.Services.Mobile.Use(new FakeMobile(new FakeAdvertising { Banner = banner }, new AnalyticsRecorder()));

    private sealed class FakeBanner : IBannerState
    {
        public float HeightInPixels { get; set; }
        public bool IsLoaded { get; set; }
        public bool IsShown { get; set; }
    }

    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, 0f)]
    [InlineData(false, true, 0f)]
    [InlineData(true, true, 240f)] // 120 window pixels are 240 canvas units at a scale of 0.5
    public void Containers_keep_clear_of_a_banner_that_is_loaded_and_shown(bool loaded, bool shown, float expectedBottom)
    {
        StartScene.Build(host.Runtime.ActiveScene);
        var main = Quellmoor.Engine.Core.Object.FindObjectOfType<MainContainer>()!;
        host.Step(1);
        Show(new FakeBanner { HeightInPixels = 120, IsLoaded = loaded, IsShown = shown });
        // Has to come before the event: while the game is not loaded, a banner change is ignored,
        // as the next test shows.
        Game.Instance.IsLoaded = true;
        EventManager.Instance.TriggerEvent(new GameEvents.BannerUpdated());
        Assert.Equal(expectedBottom, main.hudContainer.offsetMin.Y, 3);
        Assert.Equal(expectedBottom, main.windowContainer.offsetMin.Y, 3);
        // Only the bottom edge gives way; the left one stays where it was.
        Assert.Equal(0, main.hudContainer.offsetMin.X);
    }

    [Fact]
    public void Before_the_game_has_loaded_a_banner_change_moves_nothing()
    {
        StartScene.Build(host.Runtime.ActiveScene);
        var main = Quellmoor.Engine.Core.Object.FindObjectOfType<MainContainer>()!;
        host.Step(1);
        Show(new FakeBanner { HeightInPixels = 120, IsLoaded = true, IsShown = true });
        // The banner is the one that moves the containers by 240 units above; the missing IsLoaded
        // flag is the only thing that holds them still.
        EventManager.Instance.TriggerEvent(new GameEvents.BannerUpdated());
        Assert.Equal(0, main.hudContainer.offsetMin.Y);
    }
}
