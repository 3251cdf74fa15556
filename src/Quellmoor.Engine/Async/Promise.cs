/*
 * Chains work that finishes later, passing each outcome on to the steps attached to it. Each
 * chaining call on the generic class creates a new promise and hands Subscribe two closures that
 * settle it, so a value or an exception travels link by link. Resolve and Reject store the outcome
 * and run the waiting closures synchronously. The value-less class wraps a generic promise of bool
 * and forwards to it. Rejections with nothing attached collect in a static hub, which
 * FlushUnhandled empties and reports, so a late handler must be attached before that call.
 */
namespace Quellmoor.Engine.Async;

/// <summary>
/// A promise leaves Pending once, for one of the other two states, and then stays there.
/// </summary>
public enum PromiseState { Pending, Resolved, Rejected }

public interface IPromise
{
    PromiseState CurState { get; }
    IPromise Then(Action onResolved);
    IPromise Then(Action onResolved, Action<Exception> onRejected);
    IPromise Then(Func<IPromise> onResolved);
    IPromise<TOut> Then<TOut>(Func<IPromise<TOut>> onResolved);
    /// <summary>
    /// Handling a rejection counts as recovery: the returned promise resolves once the handler
    /// returns, and rejects only if the handler throws.
    /// </summary>
    IPromise Catch(Action<Exception> onRejected);
    IPromise Finally(Action onComplete);
    void Done(Action onResolved, Action<Exception> onRejected);
    void Done(Action onResolved);
    void Done();
}

public interface IPromise<T>
{
    PromiseState CurState { get; }
    IPromise Then(Action<T> onResolved);
    IPromise Then(Action<T> onResolved, Action<Exception> onRejected);
    IPromise Then(Func<T, IPromise> onResolved);
    IPromise<TOut> Then<TOut>(Func<T, IPromise<TOut>> onResolved);
    IPromise<TOut> Then<TOut>(Func<T, TOut> transform);
    /// <summary>Runs the handler on rejection and recovers: the returned promise resolves (with the default value).</summary>
    IPromise<T> Catch(Action<Exception> onRejected);
    IPromise<T> Catch(Func<Exception, T> onRejected);
    IPromise<T> Finally(Action onComplete);
    void Done(Action<T> onResolved, Action<Exception> onRejected);
    void Done(Action<T> onResolved);
    void Done();
}

/// <summary>
/// Promise bookkeeping shared by both kinds: the unhandled-rejection event.
/// A rejection is unhandled when it reaches <c>Done()</c>, or when a promise is rejected and still has no rejection
/// handler when <see cref="FlushUnhandled"/> runs (the runtime calls it at the end of every frame).
/// </summary>
public static class PromiseHub
{
    /// <summary>
    /// Guards the pending list, which is shared by promises of every type; listeners are called
    /// outside it.
    /// </summary>
    private static readonly object gate = new();
    private static readonly List<(object promise, Exception error)> pending = new();

    /// <summary>Raised with the promise (or null for a <c>Done</c> terminal) and the rejection's exception.</summary>
    public static event EventHandler<ExceptionEventArgs>? UnhandledException;

    internal static void Track(object promise, Exception error) { lock (gate) pending.Add((promise, error)); }
    /// <summary>
    /// Matches by reference, walking backwards so that RemoveAt does not shift entries still to be
    /// visited. Finding nothing is normal, for instance when a flush has already taken the entry.
    /// </summary>
    internal static void Untrack(object promise)
    {
        lock (gate)
        {
            for (var i = pending.Count - 1; i >= 0; i--)
                if (ReferenceEquals(pending[i].promise, promise)) pending.RemoveAt(i);
        }
    }

    /// <summary>
    /// An exception from a listener is logged here instead of escaping into the code that settled
    /// the promise or runs the flush.
    /// </summary>
    internal static void Raise(object? sender, Exception ex)
    {
        var handlers = UnhandledException;
        if (handlers is null) { Debug.LogException(ex); return; } // nobody listens: the log still shows it
        try { handlers(sender, new ExceptionEventArgs(ex)); }
        catch (Exception inner) { Debug.LogException(inner); }
    }

    /// <summary>Forgets every tracked rejection without reporting it (a test or a run that starts over).</summary>
    public static void ClearPending() { lock (gate) pending.Clear(); }

    /// <summary>Reports every rejection that is still without a handler.</summary>
    public static void FlushUnhandled()
    {
        (object, Exception)[] items;
        lock (gate)
        {
            if (pending.Count == 0) return;
            // Copies and clears under the lock, then raises after releasing it. A listener may
            // therefore reject further promises; those land in the emptied list and wait for the
            // next flush.
            items = pending.ToArray();
            pending.Clear();
        }
        foreach (var (p, e) in items) Raise(p, e);
    }
}

public sealed class ExceptionEventArgs : EventArgs
{
    public ExceptionEventArgs(Exception exception) { Exception = exception; }
    public Exception Exception { get; }
}

/// <summary>
/// A result that arrives later. Handlers attached to a settled promise run at once, inside the attaching call.
/// A handler that throws rejects the promise that the <c>Then</c> returned. Not thread-safe: settle and attach on one thread.
/// </summary>
public class Promise<T> : IPromise<T>
{
    /// <summary>
    /// Stays null until something is attached while pending, and becomes null again on settling.
    /// </summary>
    private List<(Action<T> res, Action<Exception> rej)>? handlers;
    /// <summary>
    /// Meaningful only once CurState is Resolved, just as error is only once it is Rejected.
    /// </summary>
    private T value = default!;
    private Exception? error;
    /// <summary>
    /// Set by the first attachment of any kind, even a Then with no rejection handler, because that
    /// Then forwards the rejection to its own promise. The duty to report moves along with it, so a
    /// failing chain is reported at its unhandled end rather than at each link.
    /// </summary>
    private bool hasRejectHandler;
    // the promise the outside world sees, when this one is the value-less promise's engine
    internal object? reportAs;
    /// <summary>
    /// Track and Untrack must be given the same object, or a late handler could not cancel the
    /// report.
    /// </summary>
    private object Reported => reportAs ?? this;

    public Promise() { }
    public Promise(Action<Action<T>, Action<Exception>> resolver)
    {
        // The resolver runs inside the constructor, and an exception it throws while the promise
        // is pending becomes the rejection.
        try { resolver(Resolve, Reject); }
        catch (Exception ex) { Reject(ex); }
    }

    public PromiseState CurState { get; private set; }
    public string? Name { get; set; }

    public static Promise<T> Resolved(T value) { var p = new Promise<T>(); p.Resolve(value); return p; }
    /// <summary>
    /// The new promise is tracked as unhandled at once, until a handler is attached.
    /// </summary>
    public static Promise<T> Rejected(Exception ex) { var p = new Promise<T>(); p.Reject(ex); return p; }

    public void Resolve(T v)
    {
        if (CurState != PromiseState.Pending) throw new InvalidOperationException($"promise {Name} is already {CurState}");
        value = v;
        CurState = PromiseState.Resolved;
        // The state is set and the list detached before any handler runs. A handler that attaches
        // another one to this promise thus has it run immediately, instead of changing the list
        // being walked. Handlers run in the order they were attached.
        var hs = handlers; handlers = null;
        if (hs is not null) foreach (var h in hs) h.res(v);
    }

    public void Reject(Exception ex)
    {
        if (CurState != PromiseState.Pending) throw new InvalidOperationException($"promise {Name} is already {CurState}");
        // A null exception throws before the state changes, so the promise stays pending.
        error = ex ?? throw new ArgumentNullException(nameof(ex));
        CurState = PromiseState.Rejected;
        var hs = handlers; handlers = null;
        // Subscribe adds both closures and sets the flag together, so an unset flag also means
        // there are no handlers to run below.
        if (!hasRejectHandler) PromiseHub.Track(Reported, ex);
        if (hs is not null) foreach (var h in hs) h.rej(ex);
    }

    /// <summary>Attaches both handlers; runs one at once when already settled.</summary>
    private void Subscribe(Action<T> res, Action<Exception> rej)
    {
        // Attaching to an already rejected promise withdraws its pending report; only the first
        // attachment needs to do so.
        if (!hasRejectHandler) { hasRejectHandler = true; if (CurState == PromiseState.Rejected) PromiseHub.Untrack(Reported); }
        switch (CurState)
        {
            case PromiseState.Resolved: res(value); break;
            case PromiseState.Rejected: rej(error!); break;
            default: (handlers ??= new()).Add((res, rej)); break;
        }
    }

    public IPromise Then(Action<T> onResolved) => Then(onResolved, null!);

    public IPromise Then(Action<T> onResolved, Action<Exception> onRejected)
    {
        var next = new Promise();
        Subscribe(v =>
        {
            // Only the callback sits inside the try. With next.Resolve in there too, an exception
            // escaping from it would lead to rejecting a promise that is already settled, which
            // throws.
            try { onResolved(v); } catch (Exception ex) { next.Reject(ex); return; }
            next.Resolve();
        }, ex =>
        {
            // Without a handler the rejection passes through unchanged; with one, next resolves
            // after the handler returns.
            if (onRejected is null) { next.Reject(ex); return; }
            try { onRejected(ex); } catch (Exception ex2) { next.Reject(ex2); return; }
            next.Resolve();
        });
        return next;
    }

    public IPromise Then(Func<T, IPromise> onResolved)
    {
        var next = new Promise();
        Subscribe(v =>
        {
            IPromise inner;
            try { inner = onResolved(v); } catch (Exception ex) { next.Reject(ex); return; }
            // next stays pending until the inner promise settles, then takes its outcome. Passing
            // next.Reject also marks the inner promise as handled, so a failure is reported
            // through next.
            inner.Then(next.Resolve, next.Reject);
        }, next.Reject);
        return next;
    }

    public IPromise<TOut> Then<TOut>(Func<T, IPromise<TOut>> onResolved)
    {
        var next = new Promise<TOut>();
        Subscribe(v =>
        {
            IPromise<TOut> inner;
            try { inner = onResolved(v); } catch (Exception ex) { next.Reject(ex); return; }
            inner.Then(next.Resolve, next.Reject);
        }, next.Reject);
        return next;
    }

    /// <summary>
    /// Maps the value synchronously: a promise resolved with 3 and a transform of x =&gt; x * 2
    /// gives one resolved with 6.
    /// </summary>
    public IPromise<TOut> Then<TOut>(Func<T, TOut> transform)
    {
        var next = new Promise<TOut>();
        Subscribe(v =>
        {
            TOut r;
            try { r = transform(v); } catch (Exception ex) { next.Reject(ex); return; }
            next.Resolve(r);
        }, next.Reject);
        return next;
    }

    public IPromise<T> Catch(Action<Exception> onRejected)
    {
        var next = new Promise<T>();
        Subscribe(next.Resolve, ex =>
        {
            try { onRejected(ex); } catch (Exception ex2) { next.Reject(ex2); return; }
            next.Resolve(default!);
        });
        return next;
    }

    /// <summary>
    /// The handler's return value replaces the missing result, while a value that did arrive passes
    /// through untouched.
    /// </summary>
    public IPromise<T> Catch(Func<Exception, T> onRejected)
    {
        var next = new Promise<T>();
        Subscribe(next.Resolve, ex =>
        {
            T r;
            try { r = onRejected(ex); } catch (Exception ex2) { next.Reject(ex2); return; }
            next.Resolve(r);
        });
        return next;
    }

    /// <summary>
    /// Runs onComplete on either outcome, then passes that outcome on. If onComplete throws, its
    /// exception replaces the value or the earlier rejection.
    /// </summary>
    public IPromise<T> Finally(Action onComplete)
    {
        var next = new Promise<T>();
        Subscribe(v =>
        {
            try { onComplete(); } catch (Exception ex) { next.Reject(ex); return; }
            next.Resolve(v);
        }, ex =>
        {
            try { onComplete(); } catch (Exception ex2) { next.Reject(ex2); return; }
            next.Reject(ex);
        });
        return next;
    }

    /// <summary>
    /// No promise is returned, so an exception from either handler has no next link to reject and
    /// goes straight to the hub, with this promise as sender. An exception in onResolved does not
    /// reach onRejected.
    /// </summary>
    public void Done(Action<T> onResolved, Action<Exception> onRejected) =>
        Subscribe(v =>
        {
            try { onResolved(v); } catch (Exception ex) { PromiseHub.Raise(Reported, ex); }
        }, ex =>
        {
            try { onRejected(ex); } catch (Exception ex2) { PromiseHub.Raise(Reported, ex2); }
        });

    /// <summary>Ends a chain: a rejection that reaches it (or a throwing handler) is reported as unhandled at once.</summary>
    public void Done(Action<T> onResolved) => Done(onResolved, ex => PromiseHub.Raise(Reported, ex));
    public void Done() => Done(_ => { });
}

/// <summary>A promise without a value. See <see cref="Promise{T}"/>.</summary>
public sealed class Promise : IPromise
{
    /// <summary>
    /// The bool is only a filler, and no caller sees it.
    /// </summary>
    private readonly Promise<bool> inner = new();

    /// <summary>
    /// Must be set before any rejection so that the hub tracks this wrapper; the resolver
    /// constructor chains here first for that reason.
    /// </summary>
    public Promise() { inner.reportAs = this; }
    public Promise(Action<Action, Action<Exception>> resolver) : this()
    {
        try { resolver(Resolve, Reject); }
        catch (Exception ex) { Reject(ex); }
    }

    public PromiseState CurState => inner.CurState;
    public string? Name { get => inner.Name; set => inner.Name = value; }

    public static Promise Resolved() { var p = new Promise(); p.Resolve(); return p; }
    public static Promise Rejected(Exception ex) { var p = new Promise(); p.Reject(ex); return p; }

    /// <summary>Resolves when every promise resolved; rejects with the first rejection.</summary>
    public static IPromise All(params IPromise[] promises)
    {
        var result = new Promise();
        // Counts promises yet to resolve. With three, left goes 3, 2, 1, 0 and the last one
        // resolves the result. A rejection never lowers it, so one failure keeps it above 0. An
        // empty array would never reach the callback, hence the early return.
        var left = promises.Length;
        if (left == 0) { result.Resolve(); return result; }
        foreach (var p in promises)
            p.Then(() => { if (--left == 0 && result.CurState == PromiseState.Pending) result.Resolve(); },
                   ex => { if (result.CurState == PromiseState.Pending) result.Reject(ex); });
        return result;
    }

    public void Resolve() => inner.Resolve(true);
    public void Reject(Exception ex) => inner.Reject(ex);

    public IPromise Then(Action onResolved) => inner.Then(_ => onResolved());
    public IPromise Then(Action onResolved, Action<Exception> onRejected) => inner.Then(_ => onResolved(), onRejected);
    /// <summary>
    /// The delegate's return type picks the inner overload: returning a promise makes the chain
    /// wait for it, whereas an Action does not.
    /// </summary>
    public IPromise Then(Func<IPromise> onResolved) => inner.Then(_ => onResolved());
    public IPromise<TOut> Then<TOut>(Func<IPromise<TOut>> onResolved) => inner.Then(_ => onResolved());
    /// <summary>
    /// The trailing empty Then only turns the bool promise into a value-less one; a rejection still
    /// passes through it.
    /// </summary>
    public IPromise Catch(Action<Exception> onRejected) => inner.Catch(onRejected).Then(_ => { });
    public IPromise Finally(Action onComplete) => inner.Finally(onComplete).Then(_ => { });
    public void Done(Action onResolved, Action<Exception> onRejected) => inner.Done(_ => onResolved(), onRejected);
    public void Done(Action onResolved) => inner.Done(_ => onResolved());
    public void Done() => inner.Done();
}
