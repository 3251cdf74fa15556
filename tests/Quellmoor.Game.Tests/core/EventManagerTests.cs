/*
 * Pins down how the event bus registers, dispatches and removes listeners, and how Subscriber
 * guards its pair of actions. The bus is reached through a shared instance, so the tests send
 * event classes of their own and write each call into one list, whose content and order are the
 * evidence. A headless host is created for each test and disposed after it.
 */
using Assets.Scripts.Events;
using Quellmoor.Core;
using Quellmoor.Engine;

namespace Quellmoor.Game.Tests.Core;

public class EventManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> calls = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Private event classes, so no listener from the rest of the program can be registered for
    /// them.
    /// </summary>
    private sealed class Ping : Event { }
    private sealed class Pong : Event { }

    /// <summary>
    /// Each mention of a.OnPing creates a new delegate object. Two of them are equal when target
    /// and method match, which is what the duplicate and removal checks depend on.
    /// </summary>
    private sealed class Listener
    {
        private readonly List<string> calls;
        private readonly string name;
        public Listener(List<string> calls, string name) { this.calls = calls; this.name = name; }
        public void OnPing(Ping e) => calls.Add(name);
        public void OnPong(Pong e) => calls.Add(name + ":pong");
    }

    [Fact]
    public void The_same_handler_registers_once_and_a_separately_made_delegate_removes_it()
    {
        var bus = EventManager.Instance;
        var a = new Listener(calls, "a");
        bus.AddListener<Ping>(a.OnPing);
        bus.AddListener<Ping>(a.OnPing);
        bus.TriggerEvent(new Ping());
        Assert.Equal(new[] { "a" }, calls);

        // A different object from the one registered, yet equal to it, so callers need not keep
        // the delegate they added.
        bus.RemoveListener<Ping>(new EventDelegate<Ping>(a.OnPing));
        bus.TriggerEvent(new Ping());
        Assert.Equal(new[] { "a" }, calls);
        Assert.Equal(0, bus.ListenerCount<Ping>());
    }

    [Fact]
    public void Listeners_added_or_removed_during_a_dispatch_take_effect_at_the_next_one()
    {
        var bus = EventManager.Instance;
        var late = new Listener(calls, "late");
        // Declared as null first, so the lambda can refer to itself when it unregisters.
        EventDelegate<Ping>? self = null;
        self = e =>
        {
            calls.Add("self");
            bus.RemoveListener(self!);
            bus.AddListener<Ping>(late.OnPing);
        };
        var b = new Listener(calls, "b");
        bus.AddListener(self);
        bus.AddListener<Ping>(b.OnPing);

        // During this dispatch self leaves and late joins, but the calls are still self and b. The
        // next dispatch gives b and late, which also shows that a newcomer goes to the end.
        bus.TriggerEvent(new Ping());
        Assert.Equal(new[] { "self", "b" }, calls);
        calls.Clear();
        bus.TriggerEvent(new Ping());
        Assert.Equal(new[] { "b", "late" }, calls);
    }

    [Fact]
    public void Events_of_other_classes_never_cross_and_a_listener_that_throws_stops_the_dispatch()
    {
        var bus = EventManager.Instance;
        var a = new Listener(calls, "a");
        bus.AddListener<Pong>(a.OnPong);
        bus.TriggerEvent(new Ping());
        Assert.Empty(calls);

        // Registered ahead of a.OnPing, so the empty list proves that the dispatch stopped here,
        // and the exception reaches the caller of TriggerEvent.
        bus.AddListener<Ping>(_ => throw new InvalidOperationException("boom"));
        bus.AddListener<Ping>(a.OnPing);
        Assert.Throws<InvalidOperationException>(() => bus.TriggerEvent(new Ping()));
        Assert.Empty(calls);
    }

    [Fact]
    public void Subscriber_runs_each_action_only_on_a_change_of_state()
    {
        var n = (sub: 0, unsub: 0);
        var s = new Subscriber(() => n.sub++, () => n.unsub++);
        // Nothing is subscribed yet, so this must not run the action; otherwise the final count
        // would be (1, 2).
        s.Unsubscribe();
        s.Subscribe();
        s.Subscribe();
        Assert.True(s.Subscribed);
        s.Unsubscribe();
        s.Unsubscribe();
        Assert.Equal((1, 1), n);
        Assert.False(s.Subscribed);
    }
}
