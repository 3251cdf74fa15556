namespace Quellmoor.Engine.Tests.Core;

/// <summary>A fixed step that stops the clock ends the frame's steps; the steps still owed run once it runs again.</summary>
public sealed class ClockStopTests : EngineTest
{
    private sealed class Stepper : Component
    {
        public int steps;
        public int stopAt = -1;

        protected override void FixedUpdate()
        {
            steps++;
            if (steps == stopAt) Time.timeScale = 0;
        }
    }

    [Fact]
    public void The_steps_after_the_one_that_stopped_the_clock_wait_and_none_are_lost()
    {
        var s = new GameObject("stepper").AddComponent<Stepper>();
        s.stopAt = 2;
        // a long frame owes four steps of 0.02 s
        Host.FrameDelta = 0.08f;
        Host.Step(1);
        Assert.Equal(2, s.steps);
        Host.FrameDelta = 0.016f;
        Host.Step(10);
        Assert.Equal(2, s.steps);

        World.Time.timeScale = 1;
        Host.Step(1);
        // the two owed steps and this frame's 0.016 s, which is less than one
        Assert.Equal(4, s.steps);
        Host.Step(49);
        // 50 frames of 0.016 s after the restart, plus the owed 0.04 s: exactly as if the clock had never stopped
        Assert.Equal(2 + 2 + (int)Math.Floor(50 * 0.016 / 0.02 + 1e-6), s.steps);
    }
}
