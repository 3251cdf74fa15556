/*
 * Checks what the log hands to its listeners: message, type and stack trace. The first tests log
 * directly and read the captured entries; the last attaches a listener that throws and steps the
 * host, to show that neither the frame nor the other listeners suffer.
 */
namespace Quellmoor.Engine.Tests.Core;

/// <summary>Every line reaches listeners with its type and a stack trace; a broken listener breaks nothing.</summary>
public sealed class LogTests : EngineTest
{
    [Fact]
    public void Each_type_reaches_listeners_with_a_stack_trace()
    {
        Debug.Log("info");
        Debug.LogWarning("careful");
        Debug.LogError("broken");
        // An exception that was never thrown has a null StackTrace, so the stack has to be taken
        // at the logging call.
        Debug.LogException(new InvalidOperationException("never thrown")); // no stack of its own: the caller's

        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Exception], Logged.Select(e => e.Type));
        Assert.Equal("InvalidOperationException: never thrown", Logged[3].Message);
        Assert.All(Logged, e => Assert.Contains(nameof(Each_type_reaches_listeners_with_a_stack_trace), e.Stack));
    }

    [Fact]
    public void Exception_lines_carry_the_thrower_and_inner_exceptions()
    {
        try { Thrower(); }
        catch (Exception ex) { Debug.LogException(ex); }

        var e = Assert.Single(Logged);
        // This exception was really thrown, so its own trace names the method that threw, not just
        // the place that logged it.
        Assert.Contains(nameof(Thrower), e.Stack);
        Assert.Contains("---> FormatException: inner cause", e.Stack);
    }

    private static void Thrower()
    {
        try { throw new FormatException("inner cause"); }
        catch (FormatException inner) { throw new InvalidOperationException("outer", inner); }
    }

    [Fact]
    public void A_throwing_listener_is_reported_on_the_echo_and_the_frame_goes_on()
    {
        var echo = new StringWriter();
        // The listener's failure is reported to this writer, where the test can read it.
        Debug.Sink = echo;
        Debug.LogCallback bad = (_, _, _) => throw new InvalidOperationException("listener failed");
        Debug.MessageReceived += bad;
        try
        {
            new GameObject("noisy").Add(new Noisy());
            Host.Step(2);
        }
        finally { Debug.MessageReceived -= bad; }

        Assert.Equal(2, Time.frameCount);
        // Both ticks still arrive in the captured entries, one per frame, despite the failing
        // listener.
        Assert.Equal(2, Logged.Count(e => e.Message == "tick"));
        Assert.Contains("listener failed", echo.ToString());
    }

    private sealed class Noisy : Component
    {
        protected override void Update() => Debug.Log("tick");
    }
}
