/*
 * Checks how work handed to Game.ExecuteOnMainThread is run, and how the tester flag shows the
 * debug console. The thread that creates the game instance counts as the main one, so the
 * constructor touches it first; worker threads then queue actions that run only when the host
 * steps. The queue is static and is emptied under its lock before and after each test, so
 * leftovers cannot leak into the next.
 */
using Quellmoor.Engine;

namespace Quellmoor.Game.Tests.Core;

using Game = Quellmoor.Core.Game;

public class MainThreadQueueTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public MainThreadQueueTests()
    {
        lock (Game.MainThreadActions) Game.MainThreadActions.Clear();
        _ = Game.Instance; // created on this thread: it is the main thread
    }

    public void Dispose()
    {
        lock (Game.MainThreadActions) Game.MainThreadActions.Clear();
        host.Dispose();
    }

    [Fact]
    public void On_the_main_thread_the_action_runs_inside_the_call()
    {
        var ran = false;
        Game.ExecuteOnMainThread(() => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void From_other_threads_actions_run_in_the_next_physics_step_in_queue_order()
    {
        var order = new List<int>();
        var t = new Thread(() =>
        {
            // The copy k gives each action its own number; the loop variable is shared, so without
            // it the actions would all add 5.
            for (var i = 0; i < 5; i++) { var k = i; Game.ExecuteOnMainThread(() => order.Add(k)); }
        });
        t.Start();
        t.Join();
        // The worker has finished, yet nothing has run: the actions were queued, not executed on
        // the calling thread.
        Assert.Empty(order);
        host.Step(2); // at least one fixed step at 60 fps with a 0.02 s step
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, order);
    }

    [Fact]
    public void An_action_that_throws_leaves_the_rest_queued_for_the_next_step()
    {
        var order = new List<string>();
        var t = new Thread(() =>
        {
            Game.ExecuteOnMainThread(() => order.Add("first"));
            Game.ExecuteOnMainThread(() => throw new InvalidOperationException("queued failure"));
            Game.ExecuteOnMainThread(() => order.Add("after"));
        });
        t.Start();
        t.Join();

        var errors = new List<string>();
        Debug.LogCallback cb = (m, _, type) => { if (type == LogType.Exception) errors.Add(m); };
        // The failure of a queued action is reported through the log and does not escape Step. The
        // event is static, so the handler is removed in the finally block.
        Debug.MessageReceived += cb;
        try
        {
            host.Step(2);
            // The throwing action is taken off the queue too; if it stayed, the next steps would
            // fail on it again and "after" would never run.
            Assert.Equal(new[] { "first" }, order);
            Assert.Contains(errors, e => e.Contains("queued failure"));
            host.Step(2);
            Assert.Equal(new[] { "first", "after" }, order);
            // the lock was released: another thread can still queue
            var t2 = new Thread(() => Game.ExecuteOnMainThread(() => order.Add("later")));
            t2.Start();
            // The wait is limited to two seconds, so a lock left held fails the test instead of
            // hanging the run.
            Assert.True(t2.Join(2000), "queueing blocked after a failed action");
        }
        finally { Debug.MessageReceived -= cb; }
    }

    [Fact]
    public void Setting_the_tester_flag_to_its_value_only_logs()
    {
        var game = Game.Instance;
        var console = new GameObject("console");
        console.SetActive(false);
        game.DebugConsoleObject = console;
        game.IsTester = false;
        Assert.False(console.activeSelf);
        game.IsTester = true;
        Assert.True(console.activeSelf);
        // Hidden by hand while the flag stays true. Setting true again must not show it, which
        // proves that the setter acts only on a change.
        console.SetActive(false);
        game.IsTester = true;
        Assert.False(console.activeSelf);
        game.IsTester = false;
    }
}
