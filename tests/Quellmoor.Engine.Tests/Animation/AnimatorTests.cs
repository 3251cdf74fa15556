/*
 * Drives an animator frame by frame on a headless host and checks which state it is in, what its
 * clips sampled and which events ran. Build supplies three states whose clips only log their name
 * and time, so a test can follow playback without any model. Tests then add transitions or events,
 * set parameters and step. Host steps last 0.1 s, while a direct call to the animator's Step moves
 * it by one chosen span, which is how a single step is made to cross several events.
 */
using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the host exists before the figure is made. At 0.1 s a
    /// frame, ten steps are one pass of idle.
    /// </summary>
    private readonly HeadlessHost host = new(frameDelta: 0.1f);
    private readonly GameObject figure = new("figure");

    public void Dispose() => host.Dispose();

    /// <summary>idle (loops, 1 s) · win (0.5 s, once) · fail (1 s, once); the clip writes its name and time to the log.</summary>
    private (Animator animator, List<(string state, float t)> samples) Build()
    {
        var samples = new List<(string, float)>();
        var a = figure.AddComponent<Animator>();
        // Idle is added first, and the tests rely on the first host step entering it without a
        // call to Play.
        a.AddState("idle", new AnimationClip("idle", 1f, loop: true).Track(t => samples.Add(("idle", t))));
        a.AddState("win", new AnimationClip("win", 0.5f).Track(t => samples.Add(("win", t))));
        a.AddState("fail", new AnimationClip("fail", 1f).Track(t => samples.Add(("fail", t))));
        return (a, samples);
    }

    [Fact]
    public void Trigger_moves_to_its_state_and_is_consumed()
    {
        var (a, _) = Build();
        a.AddTransition("idle", "win").WhenTrigger("win");
        a.AddTransition("win", "idle").AfterExitTime(1f);
        host.Step();
        Assert.Equal("idle", a.currentStateName);

        a.SetTrigger("win");
        host.Step();
        Assert.Equal("win", a.currentStateName);
        Assert.False(a.GetTrigger("win"), "taking the transition must consume its trigger");

        host.Step(6); // 0.5 s clip, then the exit-time transition back
        Assert.Equal("idle", a.currentStateName);
        host.Step(3);
        Assert.Equal("idle", a.currentStateName); // the consumed trigger does not fire again
    }

    [Fact]
    public void Unused_trigger_waits_until_a_transition_takes_it_or_it_is_reset()
    {
        var (a, _) = Build();
        // Trigger and exit time must both hold. The trigger is set at 0.1 s, is still waiting at
        // 0.6 s, and is taken once the pass ends at 1.0 s, within the six steps that follow.
        a.AddTransition("idle", "win").WhenTrigger("go").AfterExitTime(1f);
        host.Step();
        a.SetTrigger("go");
        host.Step(5);
        Assert.Equal("idle", a.currentStateName); // waits for the end of the pass
        host.Step(6);
        Assert.Equal("win", a.currentStateName);

        a.Play("idle");
        a.SetTrigger("go");
        a.ResetTrigger("go");
        // These 25 steps pass the end of the clip twice, so the exit time is met and only the
        // missing trigger keeps the animator in idle.
        host.Step(25);
        Assert.Equal("idle", a.currentStateName);
    }

    /// <summary>
    /// Each row holds the conditions to put on an idle-to-fail transition, the parameters to set,
    /// and whether it should fire. The rows with 0.5 against 0.5 and -1 against 0.5 pin down that
    /// greater is strict and that negative values compare normally.
    /// </summary>
    public static TheoryData<Action<AnimatorTransition>, Action<Animator>, bool> Conditions => new()
    {
        { t => t.WhenBool("dead", true), a => a.SetBool("dead", true), true },
        { t => t.WhenBool("dead", true), a => a.SetBool("dead", false), false },
        { t => t.WhenBool("alive", false), a => { }, true }, // unset reads as false
        { t => t.WhenFloatGreater("speed", 0.5f), a => a.SetFloat("speed", 0.6f), true },
        { t => t.WhenFloatGreater("speed", 0.5f), a => a.SetFloat("speed", 0.5f), false },
        { t => t.WhenFloatLess("speed", 0.5f), a => a.SetFloat("speed", -1f), true },
        { t => t.WhenInt("lives", AnimatorConditionMode.Equals, 0), a => a.SetInteger("lives", 0), true },
        { t => t.WhenInt("lives", AnimatorConditionMode.Equals, 0), a => a.SetInteger("lives", 2), false },
        { t => t.WhenInt("lives", AnimatorConditionMode.NotEqual, 0), a => a.SetInteger("lives", 2), true },
        { t => t.WhenInt("lives", AnimatorConditionMode.Greater, 2), a => a.SetInteger("lives", 3), true },
        { t => t.WhenBool("dead", true).WhenTrigger("hit"), a => a.SetBool("dead", true), false }, // every condition must hold
        { t => t.WhenBool("dead", true).WhenTrigger("hit"), a => { a.SetBool("dead", true); a.SetTrigger("hit"); }, true },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Transition_fires_only_when_all_its_conditions_hold(Action<AnimatorTransition> conditions, Action<Animator> set, bool fires)
    {
        var (a, _) = Build();
        conditions(a.AddTransition("idle", "fail"));
        set(a);
        var dead = a.GetBool("dead");
        // Nothing leads out of fail, so the second step cannot hide a transition that fired on the
        // first.
        host.Step(2);
        Assert.Equal(fires ? "fail" : "idle", a.currentStateName);
        Assert.Equal(dead, a.GetBool("dead")); // a bool condition is never consumed
        // Only the last row sets this trigger; in the other firing rows it was never set and reads
        // as false.
        if (fires) Assert.False(a.GetTrigger("hit"), "a trigger is consumed by the transition it fired");
    }

    [Fact]
    public void Any_state_transition_wins_over_the_states_own_and_skips_its_own_destination()
    {
        var (a, _) = Build();
        a.AddTransition("idle", "win").WhenTrigger("end");
        a.AddAnyStateTransition("fail").WhenTrigger("end");
        var entered = new List<string>();
        // Subscribed before the first step, so the entry into idle is recorded too.
        a.StateEntered += entered.Add;
        host.Step();
        a.SetTrigger("end");
        host.Step();
        Assert.Equal("fail", a.currentStateName);
        // The animator is now in fail. The idle transition does not apply here and the any-state
        // one leads to the current state, so the trigger finds nothing to fire.
        a.SetTrigger("end");
        host.Step(2);
        Assert.Equal(new[] { "idle", "fail" }, entered); // not re-entered from itself
    }

    [Fact]
    public void Clip_is_sampled_at_normalised_time_scaled_by_both_speeds()
    {
        var (a, samples) = Build();
        a.speed = 2f;
        // The speeds multiply: 2 times 0.5 is 1, so three steps of 0.1 s bring the one-second clip
        // to 0.3.
        a.GetState("fail").speed = 0.5f;
        a.Play("fail");
        Assert.Equal(("fail", 0f), samples[^1]); // Play samples at once
        host.Step(3);
        Assert.Equal(0.3f, samples[^1].t, 4);
        host.Step(20);
        Assert.Equal(1f, samples[^1].t); // a clip that does not loop holds its end
        Assert.True(a.GetCurrentAnimatorStateInfo().normalizedTime > 1f);

        // The second argument is the starting point as a fraction of the clip. Ten steps at speed
        // 2 add 2.0, so normalizedTime reads 2.25 with the finished passes kept in it, while the
        // clip is sampled at the wrapped 0.25.
        a.Play("idle", 0.25f);
        host.Step(10); // 1 s at speed 2: two loops, back to 0.25
        Assert.Equal(0.25f, samples[^1].t, 3);
        Assert.Equal(2.25f, a.GetCurrentAnimatorStateInfo().normalizedTime, 3);
        Assert.True(a.GetCurrentAnimatorStateInfo().IsName("idle"));
    }

    [Fact]
    public void Looping_event_fires_once_per_pass_even_when_a_step_spans_passes()
    {
        var (a, _) = Build();
        var fired = new List<string>();
        // The later event is added first on purpose of the check: firing must follow clip time,
        // not the order of the AddEvent calls.
        a.GetState("idle").AddEvent(0.5f, () => fired.Add("half"));
        a.GetState("idle").AddEvent(0f, () => fired.Add("start"));
        host.Step(11); // to 1.1: entry (the event at 0), 0.5, then 1.0 (start of the second pass)
        Assert.Equal(new[] { "start", "half", "start" }, fired);

        fired.Clear();
        // Stepping the animator directly covers 2.2 s in one go; host steps would cross these
        // events one at a time and prove nothing about a long step.
        a.Step(2.2f); // from 1.1 to 3.3 in one step: 1.5, 2.0, 2.5, 3.0
        Assert.Equal(new[] { "half", "start", "half", "start" }, fired);
    }

    [Fact]
    public void Event_on_a_clip_that_does_not_loop_fires_once()
    {
        var (a, _) = Build();
        var hits = 0;
        // The event sits exactly on the clip's end. Thirty steps run to about 3 s, where the time
        // keeps growing past 1 while the pose is held, and the event must still not repeat.
        a.GetState("fail").AddEvent(1f, () => hits++);
        a.Play("fail");
        host.Step(30);
        Assert.Equal(1, hits);
        a.Play("fail"); // entering again is a new pass
        host.Step(30);
        Assert.Equal(2, hits);
    }

    /// <summary>
    /// Sits on the same object as the animator and offers a public method for an event to find by
    /// name.
    /// </summary>
    private sealed class Footsteps : Component
    {
        public int steps;
        public void Footstep() => steps++;
    }

    [Fact]
    public void Event_by_name_calls_the_method_on_the_object()
    {
        var (a, _) = Build();
        var feet = figure.AddComponent<Footsteps>();
        a.GetState("idle").AddEvent(0.3f, "Footstep");
        host.Step(24); // to 2.4: passes 0.3, 1.3 and 2.3
        Assert.Equal(3, feet.steps);
    }

    [Fact]
    public void Event_that_switches_state_stops_the_old_state_on_the_spot()
    {
        var (a, samples) = Build();
        var late = false;
        a.GetState("idle").AddEvent(0.2f, () => a.Play("win"));
        a.GetState("idle").AddEvent(0.4f, () => late = true);
        host.Step();
        // The first step left idle at about 0.1 s, so this one would reach 0.6 s and cross both
        // events. Play runs inside the first callback, so the rest of idle's step is dropped: the
        // event at 0.4 does not run and the last sample belongs to win.
        a.Step(0.5f);
        Assert.Equal("win", a.currentStateName);
        Assert.False(late);
        Assert.Equal("win", samples[^1].state);
    }

    [Fact]
    public void Procedural_tracks_write_transforms_and_colours()
    {
        var part = new GameObject("part", figure.transform);
        var r = part.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material("shared", Color.white);
        // Kept aside because the fade must not write into a material that other renderers could
        // share; after the steps the renderer has one at alpha 0.5 and this one still reads 1.
        var shared = r.sharedMaterial;
        var a = figure.AddComponent<Animator>();
        a.AddState("pop", new AnimationClip("pop", 1f)
            .LocalPosition(part.transform, AnimationClip.Between(Vector3.Zero, new Vector3(0, 2, 0)))
            .LocalEuler(part.transform, t => new Vector3(0, 90 * t, 0))
            .Alpha(r, t => 1 - t));
        // At half the clip the tracks give 1 of 2 units in height, 45 of 90 degrees, and 1 - 0.5
        // for alpha.
        host.Step(5); // the first frame enters at 0 and advances too: 0.5 after five
        Assert.Equal(1f, part.transform.localPosition.Y, 3);
        Assert.Equal(45f, part.transform.localEulerAngles.Y, 2);
        Assert.Equal(0.5f, r.sharedMaterial!.color.a, 3);
        Assert.Equal(1f, shared.color.a); // the shared material is untouched
    }
}
