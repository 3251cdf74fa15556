/*
 * Pins down the frame, and the point within it, at which a waiting routine goes on. Routines write
 * frame-stamped notes to a log that the Starter component also writes to, so their order against
 * LateUpdate can be compared. Some tests hand the body to Starter, which starts it in Update of
 * frame 2; others start it directly between frames. The inherited Host moves the frames on, while
 * the lower-case host is the component that owns the routines.
 */
using System.Collections;

namespace Quellmoor.Engine.Tests.Async;

/// <summary>When each kind of yield resumes, measured in frames of 0.02 s.</summary>
public sealed class RoutineTests : EngineTest
{
    /// <summary>
    /// One list is shared by the test and each Starter, so its order is the true order of events
    /// across them.
    /// </summary>
    private readonly List<string> log = new();
    private readonly Starter host;

    public RoutineTests() { host = new GameObject("host").Add(new Starter(log)); }

    /// <summary>Starts routines from Update of a chosen frame, as game code does, and notes LateUpdate.</summary>
    private sealed class Starter(List<string> log) : Component
    {
        public Func<IEnumerator>? StartAt2;
        /// <summary>
        /// Update runs each frame, and the exact frame number makes this start the routine once.
        /// With no body set it does nothing.
        /// </summary>
        protected override void Update() { if (Time.frameCount == 2 && StartAt2 is { } r) StartCoroutine(r()); }
        protected override void LateUpdate() => log.Add($"{Time.frameCount}:late");
    }

    private void Note(string what) => log.Add($"{Time.frameCount}:{what}");

    /// <summary>
    /// Leaves out the LateUpdate marks for tests that care only about the routine itself.
    /// </summary>
    private List<string> Notes => log.FindAll(e => !e.EndsWith(":late"));

    [Fact]
    public void Null_resumes_in_the_next_frame_never_the_same_one()
    {
        IEnumerator Body() { Note("a"); yield return null; Note("b"); yield return null; Note("c"); }
        host.StartAt2 = Body;
        Host.Step(5);
        Assert.Equal(["2:a", "3:b", "4:c"], Notes);
    }

    /// <summary>
    /// At full speed 0.1 s is five frames, so a wait begun in frame 2 ends in frame 7. At half
    /// speed a frame adds 0.01 s of game time, so it takes ten and ends in frame 12. Real-time
    /// waits stay at 7 whatever the scale, and a wait of zero still costs one frame.
    /// </summary>
    public static TheoryData<string, float, int> Waits => new()
    {
        // kind, seconds, frame it resumes in (started in frame 2 at t = 0.04)
        { "game", 0.1f, 7 },
        { "game", 0f, 3 },
        { "game-half-speed", 0.1f, 12 },
        { "realtime-half-speed", 0.1f, 7 },
        { "realtime-stopped", 0.1f, 7 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Seconds_waits_count_game_time_or_real_time(string kind, float seconds, int resumeFrame)
    {
        if (kind.EndsWith("half-speed")) World.Time.timeScale = 0.5f;
        if (kind.EndsWith("stopped")) World.Time.timeScale = 0f;
        IEnumerator Body()
        {
            yield return kind.StartsWith("realtime") ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
            Note("resumed");
        }
        host.StartAt2 = Body;
        Host.Step(20);
        Assert.Equal([$"{resumeFrame}:resumed"], Notes);
    }

    [Fact]
    public void Game_time_wait_never_resumes_while_time_is_stopped()
    {
        World.Time.timeScale = 0f;
        IEnumerator Body() { yield return new WaitForSeconds(0.01f); Note("resumed"); }
        host.StartAt2 = Body;
        // Fifty frames add no game time at scale 0. The next frame at scale 1 adds 0.02 s, more
        // than the 0.01 s asked for, so the wait ends in frame 51.
        Host.Step(50);
        Assert.Empty(Notes);
        World.Time.timeScale = 1f;
        Host.Step(1);
        Assert.Equal(["51:resumed"], Notes);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_of_the_same_frame_before_destruction()
    {
        var doomed = new GameObject("doomed");
        bool? doomedAliveAtEnd = null;
        IEnumerator Body()
        {
            // Destroy only marks the object here; it goes at the end of the frame, after
            // end-of-frame routines have resumed, so the check after the wait still finds it
            // alive.
            Object.Destroy(doomed);
            yield return new WaitForEndOfFrame();
            Note("end");
            doomedAliveAtEnd = !doomed.IsDestroyed;
            yield return new WaitForEndOfFrame();
            Note("end again");
        }
        host.StartAt2 = Body;
        Host.Step(3);
        // The full log is compared because the order against LateUpdate is the point. The second
        // wait is begun at the end of frame 2 and must last until the end of frame 3.
        Assert.Equal(["1:late", "2:late", "2:end", "3:late", "3:end again"], log);
        Assert.True(doomedAliveAtEnd);
        Assert.True(doomed.IsDestroyed);
    }

    [Fact]
    public void Fixed_update_wait_resumes_after_the_next_physics_step()
    {
        var stepsSeen = new List<float>();
        IEnumerator Body()
        {
            yield return new WaitForFixedUpdate();
            stepsSeen.Add(Time.fixedTime);
            yield return new WaitForFixedUpdate();
            stepsSeen.Add(Time.fixedTime);
        }
        host.StartAt2 = Body;
        // Frames 1 and 2 bring fixed time to 0.08, and the routine starts in frame 2's Update,
        // after that frame's physics steps. Frame 3 then steps to 0.10 and 0.12, resuming one wait
        // at each.
        Host.FrameDelta = 0.04f; // two steps a frame: the second wait resumes in the same frame
        Host.Step(3);
        Assert.Equal(2, stepsSeen.Count);
        Assert.Equal(0.10f, stepsSeen[0], 5); // frame 3's first step
        Assert.Equal(0.12f, stepsSeen[1], 5); // and its second
    }

    [Fact]
    public void WaitUntil_resumes_in_the_first_frame_the_condition_holds_and_an_always_true_one_does_not_spin()
    {
        var open = false;
        var spins = 0;
        IEnumerator Body() { yield return new WaitUntil(() => open); Note("open"); }
        // The condition always holds, so if the wait were checked again in the same frame this
        // loop would never give control back.
        IEnumerator Spinner() { while (true) { spins++; yield return new WaitUntil(() => true); } }
        host.StartAt2 = Body;
        Host.Step(4);
        // Started between frames 4 and 5, it runs to its first yield at once, which makes one
        // spin; the three frames that follow add one each.
        host.StartCoroutine(Spinner());
        open = true;
        Host.Step(3);
        Assert.Equal(["5:open"], Notes);
        Assert.Equal(4, spins); // once at the start, then once per frame
    }

    [Fact]
    public void Nested_routines_run_inline_or_are_waited_for()
    {
        IEnumerator Inner(string name) { Note(name + " in"); yield return null; Note(name + " out"); }
        IEnumerator Outer()
        {
            Note("outer");
            // A yielded enumerator runs as part of the outer routine: it begins in the same frame,
            // and when it ends in frame 3 the outer one goes on in that frame too.
            yield return Inner("inline");
            Note("after inline");
            // A started routine is separate. It ends in frame 4, and the outer one notices in
            // frame 5, a frame later than in the inline case.
            yield return host.StartCoroutine(Inner("started"));
            Note("after started");
        }
        host.StartAt2 = Outer;
        Host.Step(6);
        Assert.Equal(["2:outer", "2:inline in", "3:inline out", "3:after inline", "3:started in", "4:started out", "5:after started"], Notes);
        // A finished routine must leave the scheduler, or the count would grow as the game runs.
        Assert.Equal(0, World.Routines.Count);
    }

    [Fact]
    public void Exception_in_a_nested_routine_is_logged_and_ends_only_that_routine()
    {
        IEnumerator Failing() { yield return null; throw new InvalidOperationException("routine failed"); }
        IEnumerator Outer() { yield return Failing(); Note("never"); }
        IEnumerator Other() { while (true) { Note("other"); yield return null; } }
        // Started outside any frame, both routines run to their first yield at once, which is why
        // the notes begin at frame 0.
        host.StartCoroutine(Outer());
        host.StartCoroutine(Other());
        Host.Step(3);
        var ex = Assert.Single(Exceptions);
        // The failure comes in frame 1. The outer routine ends with its inner one, the log names
        // the nested method, and the unrelated routine keeps noting up to frame 3.
        Assert.Contains("routine failed", ex.Message);
        Assert.Contains("Failing", ex.Stack);
        Assert.Equal(["0:other", "1:other", "2:other", "3:other"], Notes);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void Routine_stops_with_its_owner(string how)
    {
        IEnumerator Ticker() { while (true) { Note("tick"); yield return null; } }
        var owner = new GameObject("owner").Add(new Starter(log));
        var routine = owner.StartCoroutine(Ticker());
        Host.Step(1);
        switch (how)
        {
            case "disable": owner.enabled = false; break;
            case "deactivate": owner.gameObject.SetActive(false); break;
            case "destroy": Object.Destroy(owner.gameObject); break;
            case "stop": owner.StopCoroutine(routine); break;
        }
        Host.Step(3);
        // Destruction happens at the end of frame 2, so the routine ticks once more there; the
        // other three ways stop it before frame 2 begins.
        Assert.Equal(how == "destroy" ? ["0:tick", "1:tick", "2:tick"] : ["0:tick", "1:tick"], Notes);
        // Code holding the handle must be able to see that the routine is over even though its
        // body never reached an end.
        Assert.True(routine.IsDone);
        Assert.Equal(0, World.Routines.Count);
    }

    [Fact]
    public void Routine_on_a_disabled_component_is_refused_with_a_warning()
    {
        host.enabled = false;
        IEnumerator Body() { Note("ran"); yield break; }
        var routine = host.StartCoroutine(Body());
        // The caller still gets a usable handle, already done, so code that waits on it is not
        // left hanging, and the body does not run even to its first yield.
        Assert.True(routine.IsDone);
        Assert.Empty(Notes);
        Assert.Contains(Logged, e => e.Type == LogType.Warning && e.Message.Contains("routine not started"));
    }
}
