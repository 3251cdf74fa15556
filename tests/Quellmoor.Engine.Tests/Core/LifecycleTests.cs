/*
 * Pins down when component callbacks run, by comparing a shared log with exact expected sequences.
 * Recorders append entries such as "2:child.Update", made of the frame number, the object's id and
 * the callback, and the tests step the host between changes. An action taken between steps is
 * logged under the last finished frame, and frame 0 is the time before the first step. The cases
 * cover creation, destruction, activation, reparenting, enabling and exceptions, and end with the
 * cost of idle components.
 */
namespace Quellmoor.Engine.Tests.Core;

/// <summary>The callback order written on <see cref="Component"/>, including objects born and killed mid-frame.</summary>
public sealed class LifecycleTests : EngineTest
{
    private readonly List<string> log = new();

    /// <summary>
    /// Waking happens inside Add when the object is active, so Awake and OnEnable are already in
    /// the log when this returns.
    /// </summary>
    private Recorder Spawn(string id, Transform? parent = null) => new GameObject(id, parent).Add(new Recorder(log, id));

    /// <summary>
    /// The colon and dot around the id force a whole match, so "a" does not pick up entries of
    /// "extra".
    /// </summary>
    private List<string> Of(string id) => log.FindAll(e => e.Contains($":{id}."));

    [Fact]
    public void First_frame_runs_awake_enable_start_before_fixed_update_and_update()
    {
        Spawn("a");
        Assert.Equal(["0:a.Awake", "0:a.OnEnable"], log);

        Host.Step(2);

        Assert.Equal(
            ["0:a.Awake", "0:a.OnEnable",
             "1:a.Start", "1:a.FixedUpdate", "1:a.Update", "1:a.LateUpdate",
             "2:a.FixedUpdate", "2:a.Update", "2:a.LateUpdate"],
            log);
    }

    [Fact]
    public void Object_created_during_update_wakes_at_once_and_starts_next_frame()
    {
        var spawner = Spawn("spawner");
        // The frame check limits this to one child. Born in frame 2's Update, it gets no
        // LateUpdate in that frame, and its Start waits for frame 3.
        spawner.OnUpdate = _ => { if (Time.frameCount == 2) Spawn("child"); };

        Host.Step(3);

        Assert.Equal(
            ["2:child.Awake", "2:child.OnEnable",
             "3:child.Start", "3:child.FixedUpdate", "3:child.Update", "3:child.LateUpdate"],
            Of("child"));
    }

    [Fact]
    public void Object_created_during_fixed_update_starts_before_its_first_fixed_update()
    {
        var spawner = new GameObject("spawner").Add(new FixedSpawner(() => Spawn("late")));
        // 0.04 s owes two fixed steps of 0.02 s, so the object born in the first can take part in
        // the second.
        Host.FrameDelta = 0.04f; // two physics steps per frame

        Host.Step(1);

        // born in the first step of frame 1: started before the second step of the same frame
        Assert.Equal(["1:late.Awake", "1:late.OnEnable", "1:late.Start", "1:late.FixedUpdate", "1:late.Update", "1:late.LateUpdate"], Of("late"));
        Assert.True(spawner.Spawned);
    }

    private sealed class FixedSpawner(Action spawn) : Component
    {
        public bool Spawned;
        /// <summary>
        /// The flag is set before spawning and keeps the second step of the frame from creating
        /// another object.
        /// </summary>
        protected override void FixedUpdate() { if (!Spawned) { Spawned = true; spawn(); } }
    }

    [Fact]
    public void Destroy_during_update_takes_effect_at_the_end_of_the_frame()
    {
        var victim = Spawn("victim");
        var killer = Spawn("killer");
        // Stays null if the killer's Update never reaches frame 2, and the assertion below fails
        // on null as well as on false.
        bool? aliveAfterDestroyCall = null;
        killer.OnUpdate = _ =>
        {
            if (Time.frameCount != 2) return;
            Object.Destroy(victim.gameObject);
            aliveAfterDestroyCall = !victim.IsDestroyed;
        };

        Host.Step(3);

        Assert.True(aliveAfterDestroyCall, "a destroyed object must live until the end of the frame");
        Assert.True(victim.IsDestroyed);
        // Uses the object's conversion to bool, which turns false once it is destroyed even though
        // the reference is not null.
        Assert.False(victim.gameObject);
        // it still gets this frame's LateUpdate, then goes; nothing in frame 3
        Assert.Equal(["2:victim.FixedUpdate", "2:victim.Update", "2:victim.LateUpdate", "2:victim.OnDisable", "2:victim.OnDestroy"],
            Of("victim").FindAll(e => e.StartsWith("2:") || e.StartsWith("3:")));
        Assert.DoesNotContain(World.Roots, r => r == victim.gameObject);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_a_destroyed_component_leaves_its_object()
    {
        var parent = Spawn("parent");
        var child = Spawn("child", parent.transform);
        var extra = parent.gameObject.Add(new Recorder(log, "extra"));
        Host.Step(1);

        // Destroying a component removes just that component; its object and the other recorder on
        // it live on.
        Object.Destroy(extra);
        Host.Step(1);
        Assert.True(extra.IsDestroyed);
        Assert.False(parent.IsDestroyed);
        Assert.DoesNotContain(extra, parent.gameObject.Components);

        Object.Destroy(parent.gameObject);
        Host.Step(1);
        Assert.True(child.IsDestroyed);
        Assert.Contains("3:child.OnDestroy", log);
        // Parent, child and extra were the recorders in this world, so the update list must be
        // empty again; a leftover entry would show here.
        Assert.Equal(0, World.CallbackCounts.update);
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        var a = Spawn("a");
        Object.Destroy(a.gameObject, 0.1f); // five frames of 0.02 s
        // Four frames make 0.08 s, short of the 0.1 s delay; the fifth reaches it.
        Host.Step(4);
        Assert.False(a.IsDestroyed);
        Host.Step(1);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void SetActive_disables_and_enables_the_whole_subtree_without_waking_twice()
    {
        var parent = Spawn("p");
        var child = Spawn("c", parent.transform);
        var sleeper = Spawn("s", parent.transform);
        // Inactive before its parent is, so it must stay out of both the disable and the enable
        // pass below.
        sleeper.gameObject.SetActive(false);
        Host.Step(1);
        log.Clear();

        parent.gameObject.SetActive(false);
        // The change takes effect inside SetActive, parent before child, so the entries still
        // carry frame 1.
        Assert.Equal(["1:p.OnDisable", "1:c.OnDisable"], log);
        Assert.False(child.isActiveAndEnabled);
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);

        Host.Step(1);
        Assert.Equal(2, log.Count); // no per-frame callback while inactive

        parent.gameObject.SetActive(true);
        // Coming back brings OnEnable but no second Awake.
        Assert.Equal(["1:p.OnDisable", "1:c.OnDisable", "2:p.OnEnable", "2:c.OnEnable"], log);
        Assert.False(sleeper.gameObject.activeInHierarchy); // inactive itself, stays so
        Assert.False(sleeper.isActiveAndEnabled);
    }

    [Fact]
    public void Components_of_an_inactive_object_wake_when_it_first_becomes_active()
    {
        var go = new GameObject("late");
        // Must come before Add, because a component added to an active object wakes at once.
        go.SetActive(false);
        var r = go.Add(new Recorder(log, "late"));
        Host.Step(1);
        Assert.Empty(log);

        go.SetActive(true);
        Host.Step(1);
        // Awake and OnEnable come from SetActive itself, still in frame 1; Start waits for the
        // next frame.
        Assert.Equal(["1:late.Awake", "1:late.OnEnable", "2:late.Start", "2:late.FixedUpdate", "2:late.Update", "2:late.LateUpdate"], log);

        // a never-woken component gets no OnDestroy
        var sleeping = new GameObject("sleeping");
        sleeping.SetActive(false);
        sleeping.Add(new Recorder(log, "sleeping"));
        Object.DestroyImmediate(sleeping);
        Assert.Empty(Of("sleeping"));
        Assert.True(r.isActiveAndEnabled);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates()
    {
        var holder = new GameObject("holder");
        holder.SetActive(false);
        var a = Spawn("a");
        Host.Step(1);

        // Reparenting disables at once, without a step, although the object's own active flag was
        // not touched. Moving it back to the root enables it again.
        a.transform.SetParent(holder.transform);
        Assert.Contains("1:a.OnDisable", log);
        Assert.False(a.isActiveAndEnabled);

        a.transform.SetParent(null);
        Assert.True(a.isActiveAndEnabled);
    }

    [Fact]
    public void Disabled_component_gets_no_frame_callbacks_and_starts_only_once_enabled()
    {
        var a = Spawn("a");
        a.enabled = false; // before its first frame
        // Two frames pass without Start, which is put off and not lost: it runs in frame 3, the
        // first frame that finds the component enabled.
        Host.Step(2);
        Assert.Equal(["0:a.Awake", "0:a.OnEnable", "0:a.OnDisable"], log);

        a.enabled = true;
        Host.Step(1);
        // Toggling between frames logs the disable and enable pair, but frame 4 shows no second
        // Start.
        a.enabled = false;
        a.enabled = true;
        Host.Step(1);

        Assert.Equal(
            ["0:a.Awake", "0:a.OnEnable", "0:a.OnDisable",
             "2:a.OnEnable", "3:a.Start", "3:a.FixedUpdate", "3:a.Update", "3:a.LateUpdate",
             "3:a.OnDisable", "3:a.OnEnable", "4:a.FixedUpdate", "4:a.Update", "4:a.LateUpdate"],
            log);
    }

    [Fact]
    public void Component_disabled_by_an_earlier_one_in_the_same_update_is_skipped()
    {
        // Creation order matters: "first" updates before "second" and can disable it before its
        // turn.
        var first = Spawn("first");
        var second = Spawn("second");
        Host.Step(1);
        first.OnUpdate = _ => second.enabled = false;
        log.Clear();

        Host.Step(1);

        // FixedUpdate ran before the disabling Update, so it stays in the log; Update and
        // LateUpdate of the same frame are skipped.
        Assert.Equal(["2:second.FixedUpdate", "2:second.OnDisable"], Of("second"));
    }

    /// <summary>
    /// One test run per name. The names must match those Thrower passes through nameof, or nothing
    /// would throw.
    /// </summary>
    public static TheoryData<string> Callbacks =>
        new() { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Exception_in_a_callback_is_logged_with_its_stack_trace_and_the_frame_goes_on(string callback)
    {
        var bystander = Spawn("bystander");
        var thrower = new GameObject("thrower").Add(new Thrower(callback));
        Host.Step(2);
        // Destroying in the third frame is what brings OnDisable and OnDestroy into play; the
        // other callbacks have thrown by then.
        Object.Destroy(thrower.gameObject);
        Host.Step(1);

        // Thrower fails once by default, so a single entry also shows that the same exception is
        // not logged twice.
        var ex = Assert.Single(Exceptions);
        Assert.Contains($"thrown in {callback}", ex.Message);
        Assert.Contains("Thrower", ex.Message); // names the failing component
        Assert.Contains($"Thrower.{callback}", ex.Stack);
        Assert.Equal(3, Time.frameCount);
        Assert.Contains("3:bystander.LateUpdate", log);
        Assert.True(bystander.isActiveAndEnabled);
    }

    /// <summary>Throws from one callback: once, or every time it is called.</summary>
    private sealed class Thrower(string where, bool once = true) : Component
    {
        private bool thrown;

        private void Throw(string callback)
        {
            // Returns unless this is the chosen callback and, in once mode, it has not thrown yet.
            // The flag is set before the throw, since nothing after it would run.
            if (callback != where || (once && thrown)) return;
            thrown = true;
            throw new InvalidOperationException("thrown in " + callback);
        }

        protected override void Awake() => Throw(nameof(Awake));
        protected override void OnEnable() => Throw(nameof(OnEnable));
        protected override void Start() => Throw(nameof(Start));
        protected override void FixedUpdate() => Throw(nameof(FixedUpdate));
        protected override void Update() => Throw(nameof(Update));
        protected override void LateUpdate() => Throw(nameof(LateUpdate));
        protected override void OnDisable() => Throw(nameof(OnDisable));
        protected override void OnDestroy() => Throw(nameof(OnDestroy));
    }

    [Fact]
    public void A_throwing_update_keeps_failing_every_frame_without_stopping_the_others()
    {
        new GameObject("bad").Add(new Thrower("Update", once: false));
        var good = Spawn("good");
        Host.Step(3);
        // Three frames, three exceptions: a component that throws stays enabled and is called
        // again in the next frame.
        Assert.Equal(3, Exceptions.Count);
        Assert.Equal(3, Of("good").Count(e => e.EndsWith(".Update")));
        Assert.True(good);
    }

    [Fact]
    public void Idle_components_are_not_walked_each_frame()
    {
        for (var i = 0; i < 100; i++) new GameObject("idle").AddComponent<Idle>();
        Spawn("busy");
        // The 100 idle objects add nothing; the one recorder accounts for each of the three
        // counts. No step is needed, because callbacks are registered on adding.
        Assert.Equal((1, 1, 1), World.CallbackCounts);
    }

    /// <summary>
    /// Must override no callback: one override here would raise that callback's count from 1 to
    /// 101.
    /// </summary>
    private sealed class Idle : Component { }
}
