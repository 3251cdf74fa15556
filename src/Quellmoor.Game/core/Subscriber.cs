/*
 * Keeps one flag so that the two supplied actions can only run alternately, subscribe first.
 */
namespace Quellmoor.Core;

/// <summary>Makes a pair of subscribe and unsubscribe actions idempotent.</summary>
public sealed class Subscriber
{
    private readonly Action subscribeAction;
    private readonly Action unsubscribeAction;

    public Subscriber(Action subscribeAction, Action unsubscribeAction)
    {
        this.subscribeAction = subscribeAction;
        this.unsubscribeAction = unsubscribeAction;
    }

    public bool Subscribed { get; private set; }

    public void Subscribe()
    {
        if (Subscribed) return;
        // Set before the action runs, so a nested Subscribe call returns at once; if the action
        // throws, the flag stays true.
        Subscribed = true;
        subscribeAction();
    }

    public void Unsubscribe()
    {
        if (!Subscribed) return;
        Subscribed = false;
        unsubscribeAction();
    }
}
