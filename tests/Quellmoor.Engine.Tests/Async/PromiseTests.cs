/*
 * Exercises promises from creation to settlement: when handlers run, how a value or an error moves
 * along a chain, and when an error that nobody took is reported. Most checks need no frame to
 * pass, since settling a promise runs its handlers inside that call. Frames are stepped where the
 * end-of-frame report matters. A list fed by the hub's static event collects those reports, so an
 * empty list means that the error was handled.
 */
using Quellmoor.Engine.Async;

namespace Quellmoor.Engine.Tests.Async;

/// <summary>Settled promises run handlers at once; rejections travel down chains; nobody's rejection is reported.</summary>
public sealed class PromiseTests : EngineTest
{
    private readonly List<Exception> unhandled = new();

    /// <summary>
    /// The event is static and outlives this object, so Dispose must unsubscribe; otherwise a
    /// finished test would stay referenced and go on collecting other tests' errors.
    /// </summary>
    public PromiseTests() => PromiseHub.UnhandledException += OnUnhandled;

    private void OnUnhandled(object? sender, ExceptionEventArgs e) => unhandled.Add(e.Exception);

    public override void Dispose()
    {
        PromiseHub.UnhandledException -= OnUnhandled;
        base.Dispose();
    }

    public static TheoryData<string> AttachKinds => new() { "Then", "Then<T>", "Then-transform", "Done", "Catch-on-rejected", "Finally" };

    [Theory]
    [MemberData(nameof(AttachKinds))]
    public void Handler_attached_to_a_settled_promise_runs_inside_the_attaching_call(string kind)
    {
        var ran = false;
        switch (kind)
        {
            case "Then": Promise.Resolved().Then(() => ran = true); break;
            case "Then<T>": Promise<int>.Resolved(7).Then(v => ran = v == 7); break;
            case "Then-transform": Promise<int>.Resolved(7).Then(v => v * 2).Then(v => ran = v == 14); break;
            case "Done": Promise<string>.Resolved("x").Done(v => ran = v == "x"); break;
            case "Catch-on-rejected": Promise.Rejected(new TimeoutException()).Catch(e => ran = e is TimeoutException); break;
            case "Finally": Promise.Resolved().Finally(() => ran = true); break;
        }
        // No frame is stepped before this, so a handler that was queued for later would fail here.
        // The transform case also shows that 7 passes through two links as 14 within the same
        // call.
        Assert.True(ran, $"{kind} handler did not run at once");
    }

    [Fact]
    public void Pending_promise_runs_its_handlers_in_order_when_it_resolves()
    {
        var p = new Promise<int>();
        var seen = new List<string>();
        p.Then(v => seen.Add($"a{v}"));
        p.Then(v => seen.Add($"b{v}"));
        Assert.Empty(seen);
        p.Resolve(3);
        Assert.Equal(["a3", "b3"], seen);
        // A promise settles once; a second Resolve throws instead of being ignored or running the
        // handlers again.
        Assert.Throws<InvalidOperationException>(() => p.Resolve(4));
    }

    [Fact]
    public void Rejection_skips_every_then_reaches_the_catch_and_the_catch_recovers()
    {
        var source = new Promise<int>();
        var error = new InvalidDataException("bad data");
        var steps = new List<string>();
        Exception? caught = null;

        source
            .Then(v => { steps.Add("then1"); return v + 1; })
            .Then(v => { steps.Add("then2"); return Promise<string>.Resolved(v.ToString()); })
            .Then(_ => steps.Add("then3"))
            .Catch(e => caught = e)
            .Then(() => steps.Add("after catch"));

        // The chain is built while the source is pending, so the error has to travel through each
        // link. None of the three Then handlers runs, Catch receives the same exception object,
        // and the promise Catch returned resolves, which lets the last handler run.
        source.Reject(error);
        // Unhandled errors are reported at the end of a frame, so the empty list below means
        // something only after a step.
        Host.Step(1);

        Assert.Same(error, caught);
        Assert.Equal(["after catch"], steps);
        Assert.Empty(unhandled);
    }

    [Fact]
    public void A_throwing_handler_rejects_the_promise_its_then_returned()
    {
        Exception? caught = null;
        // The handler throws for 1, which rejects the promise that Then returned rather than
        // throwing out of the call. Catch turns that into -1, and Done receives it as an ordinary
        // value.
        Promise<int>.Resolved(1)
            .Then(v => v > 0 ? throw new FormatException("handler failed") : v)
            .Catch(e => { caught = e; return -1; })
            .Done(v => Assert.Equal(-1, v));
        Assert.IsType<FormatException>(caught);
    }

    [Fact]
    public void Chained_promise_returning_handlers_wait_for_the_inner_promise()
    {
        var inner = new Promise<string>();
        string? result = null;
        // The first handler returns a promise, so the chain takes on that promise's outcome and
        // not the promise as a value. Nothing further runs until inner resolves, and then "loaded"
        // goes through the next link and gains its mark.
        Promise.Resolved().Then(() => inner).Then(s => s + "!").Done(s => result = s);
        Assert.Null(result);
        inner.Resolve("loaded");
        Assert.Equal("loaded!", result);
    }

    [Fact]
    public void Rejection_nobody_handles_is_reported_at_the_end_of_the_frame()
    {
        var p = new Promise();
        p.Then(() => { });        // the chain's last promise has no rejection handler
        p.Reject(new TimeoutException("no answer"));
        // Reporting inside Reject would be too early, because a Catch attached afterwards in the
        // same frame still counts as handling.
        Assert.Empty(unhandled); // a handler may still come this frame

        Host.Step(1);

        Assert.IsType<TimeoutException>(Assert.Single(unhandled));
        Host.Step(1);
        Assert.Single(unhandled); // reported once
    }

    [Fact]
    public void Rejection_handled_later_in_the_same_frame_is_not_reported()
    {
        var p = Promise<int>.Rejected(new TimeoutException());
        // Attached after the rejection but before the frame ends, which is early enough to stop
        // the report. The new promise is resolved, since the handler returned a value.
        var recovered = p.Catch(_ => 0);
        Host.Step(1);
        Assert.Empty(unhandled);
        Assert.Equal(PromiseState.Resolved, recovered.CurState);
    }

    [Theory]
    [InlineData("Done on rejected")]
    [InlineData("Done then reject")]
    [InlineData("throwing Done handler")]
    public void Done_reports_at_once(string how)
    {
        // Done ends a chain and returns nothing to attach a Catch to, so an error that reaches it
        // has no later chance of being handled.
        var p = new Promise<int>();
        switch (how)
        {
            case "Done on rejected": p.Reject(new TimeoutException()); p.Done(); break;
            case "Done then reject": p.Done(); p.Reject(new TimeoutException()); break;
            case "throwing Done handler": p.Done(_ => throw new TimeoutException()); p.Resolve(1); break;
        }
        // No step or flush comes before this check, which is what separates Done from the
        // end-of-frame report.
        Assert.IsType<TimeoutException>(Assert.Single(unhandled));
        // The flush must not report the same error a second time.
        PromiseHub.FlushUnhandled();
        Assert.Single(unhandled);
    }

    [Fact]
    public void All_resolves_after_the_last_and_rejects_with_the_first_rejection()
    {
        var a = new Promise();
        var b = new Promise();
        var all = Promise.All(a, b);
        a.Resolve();
        Assert.Equal(PromiseState.Pending, all.CurState);
        b.Resolve();
        Assert.Equal(PromiseState.Resolved, all.CurState);

        var c = new Promise();
        // The second promise is never settled, so the combined one can reject only if it does not
        // wait for the rest.
        var failed = Promise.All(c, new Promise());
        Exception? caught = null;
        failed.Catch(e => caught = e);
        c.Reject(new TimeoutException());
        Assert.IsType<TimeoutException>(caught);
    }

    [Fact]
    public void Resolver_that_throws_rejects()
    {
        Exception? caught = null;
        // The exception is thrown while the constructor runs, yet it comes out as a rejection, so
        // the caller can still attach Catch to the object it gets.
        new Promise<int>((_, _) => throw new FormatException()).Catch(e => caught = e);
        Assert.IsType<FormatException>(caught);
    }
}
