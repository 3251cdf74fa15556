/*
 * Checks that UiEvent keeps a call steady while listeners are added, removed or throw, and that
 * removing a listener registered twice leaves one registration.
 */
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Tests.UI;

public class UiEventTests
{
    [Fact]
    public void Listeners_changed_during_a_call_take_effect_from_the_next_call()
    {
        var e = new UiEvent<int>();
        var log = new List<string>();
        Action<int>? second = null;
        // Invoke(1) still runs second although First has just removed it, and the listener added
        // here waits. First is then taken off, so Invoke(2) finds only the late one.
        void First(int v) { log.Add("first " + v); e.RemoveListener(second!); e.AddListener(v2 => log.Add("late " + v2)); }
        second = v => log.Add("second " + v);
        e.AddListener(First);
        e.AddListener(second);

        e.Invoke(1);
        e.RemoveListener(First);
        e.Invoke(2);

        Assert.Equal(new[] { "first 1", "second 1", "late 2" }, log);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_rest_still_run()
    {
        var logged = new List<string>();
        void Capture(string m, string s, LogType t) => logged.Add(m);
        Debug.MessageReceived += Capture;
        // Sink and MessageReceived are static, so the finally block puts both back; otherwise a
        // failed assertion would leave them changed for later tests.
        var sink = Debug.Sink;
        Debug.Sink = null;
        try
        {
            var e = new UiEvent();
            var ran = 0;
            e.AddListener(() => throw new InvalidOperationException("bad listener"));
            e.AddListener(() => ran++);
            e.Invoke();
            Assert.Equal(1, ran);
            Assert.Contains(logged, m => m.Contains("bad listener"));
        }
        finally
        {
            Debug.MessageReceived -= Capture;
            Debug.Sink = sink;
        }
    }

    [Fact]
    public void Remove_takes_the_last_equal_listener_and_remove_all_empties()
    {
        var e = new UiEvent();
        var n = 0;
        Action add = () => n++;
        e.AddListener(add);
        e.AddListener(add);
        // One removal takes away one of the two equal entries, so Invoke raises n by 1, not 2 or
        // 0.
        e.RemoveListener(add);
        e.Invoke();
        Assert.Equal(1, n);
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(1, n);
        Assert.Equal(0, e.ListenerCount);
    }
}
