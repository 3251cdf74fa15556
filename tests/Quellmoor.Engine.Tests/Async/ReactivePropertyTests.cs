/*
 * Checks who hears about a change to an observable value, and in what order. Subscribing delivers
 * the current value at once, so each expected list starts with the value held at that moment. The
 * harder cases change the value or the subscriptions from inside a callback, while a round of
 * notifications is still under way.
 */
using Quellmoor.Engine.Async;

namespace Quellmoor.Engine.Tests.Async;

public sealed class ReactivePropertyTests
{
    [Fact]
    public void Subscriber_gets_the_current_value_then_each_change_until_disposed()
    {
        var coins = new ReactiveProperty<int>(5);
        var seen = new List<int>();
        var sub = coins.Subscribe(seen.Add);

        coins.Value = 6;
        coins.Value = 6; // equal: nothing announced
        coins.SetValueAndForceNotify(6);
        sub.Dispose();
        // Disposing twice is harmless: the count below ends at 0, not under it.
        sub.Dispose();
        coins.Value = 7;

        Assert.Equal([5, 6, 6], seen);
        Assert.Equal(0, coins.ObserverCount);
    }

    [Fact]
    public void Observer_that_sets_a_new_value_leaves_everyone_with_the_newest()
    {
        var level = new ReactiveProperty<int>(0);
        var first = new List<int>();
        var last = new List<int>();
        level.Subscribe(first.Add);
        level.Subscribe(v => { if (v == 1) level.Value = 2; }); // clamps, say
        level.Subscribe(last.Add);

        // The first observer gets 1, then the second sets 2, which starts a nested round that
        // gives 2 to everyone. Back in the outer round the last observer is not sent the outdated
        // 1.
        level.Value = 1;

        Assert.Equal(2, level.Value);
        Assert.Equal([0, 1, 2], first);
        Assert.Equal([0, 2], last); // never sees the stale 1 after the 2
    }

    [Fact]
    public void Observers_added_or_removed_during_a_change_take_effect_from_the_next_one()
    {
        var p = new ReactiveProperty<string>("a");
        var late = new List<string>();
        IDisposable? second = null;
        var secondSeen = new List<string>();
        // This runs while "b" is being announced. The new observer gets "b" once, from subscribing
        // and not again from the round, and the disposed one still gets this "b" but not "c".
        p.Subscribe(v => { if (v == "b") { p.Subscribe(late.Add); second!.Dispose(); } });
        second = p.Subscribe(secondSeen.Add);

        p.Value = "b";
        p.Value = "c";

        Assert.Equal(["b", "c"], late); // its own first delivery, then the next change
        Assert.Equal(["a", "b"], secondSeen);
    }

    [Fact]
    public void Custom_comparer_decides_what_counts_as_a_change()
    {
        var name = new ReactiveProperty<string>("Ann", StringComparer.OrdinalIgnoreCase);
        var seen = new List<string>();
        name.Subscribe(seen.Add);
        // Equal to "Ann" when case is ignored, so nothing is announced.
        name.Value = "ANN";
        name.Value = "Bob";
        Assert.Equal(["Ann", "Bob"], seen);
    }
}
