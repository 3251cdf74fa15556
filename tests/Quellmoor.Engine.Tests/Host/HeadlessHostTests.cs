using System.Numerics;

namespace Quellmoor.Engine.Tests;

using Input = Quellmoor.Engine.Input.Input;

/// <summary>The host owns the clocks: N frames give exact times, and physics steps come from the accumulator.</summary>
public sealed class HeadlessHostTests : EngineTest
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public readonly List<float> FixedTimes = new();
        protected override void FixedUpdate() { Steps++; FixedTimes.Add(Time.time); }
    }

    public static TheoryData<float, int, float, float, int> Clocks => new()
    {
        // frame length, frames, time scale, game time after, physics steps after
        { 0.02f, 50, 1f, 1f, 50 },
        { 1f / 60f, 60, 1f, 1f, 50 },
        { 1f / 60f, 6000, 1f, 100f, 5000 },
        { 1f / 30f, 30, 1f, 1f, 50 },
        { 1f / 144f, 144, 1f, 1f, 50 },
        { 0.01f, 3, 1f, 0.03f, 1 },          // the half step left over waits for the next frame
        { 0.1f, 10, 1f, 1f, 50 },            // five steps a frame, the most allowed
        { 0.25f, 4, 1f, 0.4f, 20 },          // a frame longer than the cap counts as 0.1 s of game time
        { 0.02f, 50, 0.5f, 0.5f, 25 },
        { 0.02f, 50, 0f, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void N_frames_give_exact_times_and_step_counts(float frame, int frames, float timeScale, float gameTime, int steps)
    {
        Host.FrameDelta = frame;
        World.Time.timeScale = timeScale;
        var counter = new GameObject("counter").Add(new StepCounter());

        Host.Step(frames);

        Assert.Equal(frames, Time.frameCount);
        Assert.Equal(gameTime, Time.time, 4);
        Assert.Equal(frames * (double)frame, Time.realtimeSinceStartupAsDouble, 6);
        Assert.Equal(frames * frame, Time.unscaledTime, 3);
        Assert.Equal(steps, counter.Steps);
        Assert.Equal(steps * 0.02f, Time.fixedTime, 4);
        // fixed steps never run ahead of game time
        Assert.True(Time.fixedTime <= Time.time + 1e-5f, $"fixed time {Time.fixedTime} ahead of game time {Time.time}");
    }

    [Fact]
    public void Inside_a_physics_step_time_is_the_fixed_clock()
    {
        Host.FrameDelta = 0.05f; // 2 steps, then 3, then 2 …
        var counter = new GameObject("counter").Add(new StepCounter());
        Host.Step(2);
        Assert.Equal([0.02f, 0.04f, 0.06f, 0.08f, 0.10f], counter.FixedTimes.Select(t => MathF.Round(t, 4)));
    }

    [Fact]
    public void Advance_and_StepUntil_count_whole_frames()
    {
        Host.FrameDelta = 1f / 60f;
        Host.Advance(0.5f);
        Assert.Equal(30, Time.frameCount);

        var done = Host.StepUntil(() => Time.time >= 1f, maxFrames: 100);
        Assert.True(done);
        Assert.Equal(60, Time.frameCount);
        Assert.False(Host.StepUntil(() => false, maxFrames: 5));
        Assert.Equal(65, Time.frameCount);
    }

    public static TheoryData<string, string> PointerScripts => new()
    {
        // events before each frame ("p" press, "r" release, "-" none), then per frame: Down/Up/Held as D U H or .
        { "p,-,r,-", "D.H|..H|.U.|..." },
        { "pr,-", "DUH|..." },          // a tap inside one frame is down, up and held for that frame
        { "p,rp,r", "D.H|DUH|.U." },   // release and press again between two frames
        { "r,-", "...|..." },           // a release without a press is nothing
    };

    [Theory]
    [MemberData(nameof(PointerScripts))]
    public void Pointer_edges_come_from_what_happened_between_frames(string script, string expected)
    {
        var frames = new List<string>();
        foreach (var events in script.Split(','))
        {
            foreach (var e in events)
                if (e != '-') Host.Input.SetButton(e == 'p');
            Host.Step(1);
            frames.Add($"{(Input.GetMouseButtonDown(0) ? 'D' : '.')}{(Input.GetMouseButtonUp(0) ? 'U' : '.')}{(Input.GetMouseButton(0) ? 'H' : '.')}");
        }
        Assert.Equal(expected, string.Join('|', frames));
    }

    [Theory]
    [MemberData(nameof(PointerScripts))]
    public void Key_edges_follow_the_same_rules(string script, string expected)
    {
        var frames = new List<string>();
        foreach (var events in script.Split(','))
        {
            foreach (var e in events)
                if (e != '-') Host.Input.SetKey(KeyCode.Escape, e == 'p');
            Host.Step(1);
            frames.Add($"{(Input.GetKeyDown(KeyCode.Escape) ? 'D' : '.')}{(Input.GetKeyUp(KeyCode.Escape) ? 'U' : '.')}{(Input.GetKey(KeyCode.Escape) ? 'H' : '.')}");
            Assert.False(Input.GetKey(KeyCode.Space), "other keys stay up");
        }
        Assert.Equal(expected, string.Join('|', frames));
    }

    [Fact]
    public void Pointer_wheel_and_text_belong_to_one_frame()
    {
        Host.Input.SetPointer(new Vector2(10, 20));
        Host.Input.AddWheel(1.5f);
        Host.Input.AddWheel(-0.5f);
        Host.Input.AddText("hé");
        Host.Input.SetKey(KeyCode.A, true);
        Host.Step(1);
        Assert.Equal(new Vector2(10, 20), Input.mousePosition);
        Assert.Equal(1f, Input.mouseScrollDelta);
        Assert.Equal("hé", Input.inputString);
        Assert.True(Input.anyKeyDown);

        Host.Step(1);
        Assert.Equal(new Vector2(10, 20), Input.mousePosition); // the pointer stays where it was
        Assert.Equal(0f, Input.mouseScrollDelta);
        Assert.Equal("", Input.inputString);
        Assert.False(Input.anyKeyDown);
        Assert.True(Input.GetKey(KeyCode.A));
    }

    [Fact]
    public void Input_is_read_at_the_start_of_the_frame_so_every_update_sees_the_same_state()
    {
        var seen = new List<bool>();
        new GameObject("reader").Add(new Reader(seen));
        new GameObject("presser").Add(new Presser(Host.Input));
        new GameObject("reader2").Add(new Reader(seen));
        Host.Step(3);
        // the press made during frame 1's Update shows in frame 2, for both readers, and only there
        Assert.Equal([false, false, true, true, false, false], seen);
    }

    private sealed class Reader(List<bool> seen) : Component
    {
        protected override void Update() => seen.Add(Input.GetMouseButtonDown(0));
    }

    private sealed class Presser(InputState input) : Component
    {
        protected override void Update() { if (Time.frameCount == 1) input.SetButton(true); }
    }
}
