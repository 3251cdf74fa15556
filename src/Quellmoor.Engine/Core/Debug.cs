using System.Diagnostics;

namespace Quellmoor.Engine.Core;

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>
/// The engine's log. Every line raises <see cref="MessageReceived"/> with its type and a stack trace; lines also go
/// to the console sink (stderr by default). Thread-safe: messages logged on other threads are delivered on those threads.
/// </summary>
public static class Debug
{
    public delegate void LogCallback(string message, string stackTrace, LogType type);

    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public static event LogCallback? MessageReceived;

    /// <summary>Where lines are echoed; null silences the echo (tests set it to capture lines).</summary>
    public static TextWriter? Sink { get; set; } = Console.Error;

    /// <summary>Lowest type echoed to the sink (Error=0 … Log=3 all; Exception always).</summary>
    public static LogType EchoLevel { get; set; } = LogType.Log;

    /// <summary>
    /// Whether the echo carries whole messages and exceptions' stack traces; when off, each echoed message is its
    /// first line only. Listeners always get everything.
    /// </summary>
    public static bool EchoTraces { get; set; } = true;

    private static readonly object gate = new();

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", null);
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", null);
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", null);

    /// <summary>
    /// Logs an exception with its own stack trace (the logging call's when it was never thrown) and its inner
    /// exceptions; <paramref name="context"/> names the object whose callback failed.
    /// </summary>
    public static void LogException(Exception ex, Object? context = null)
    {
        ArgumentNullException.ThrowIfNull(ex);
        var message = $"{ex.GetType().Name}: {ex.Message}";
        if (context is not null) message += $" (in {context.GetType().Name} on \"{context.name}\")";
        var stack = ex.StackTrace ?? new StackTrace(1, true).ToString();
        for (var inner = ex.InnerException; inner is not null; inner = inner.InnerException)
            stack += $"{Environment.NewLine}---> {inner.GetType().Name}: {inner.Message}{Environment.NewLine}{inner.StackTrace}";
        Write(LogType.Exception, message, stack);
    }

    private static string FirstLine(string message)
    {
        var end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }

    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));

    private static void Write(LogType type, string message, string? stack)
    {
        var sink = Sink;
        if (sink is not null && (type == LogType.Exception || type <= EchoLevel))
        {
            var prefix = type switch { LogType.Warning => "warning: ", LogType.Error => "error: ", LogType.Exception => "exception: ", _ => "" };
            var line = EchoTraces
                ? prefix + message + (type == LogType.Exception ? Environment.NewLine + stack : "")
                : prefix + FirstLine(message);
            lock (gate) sink.WriteLine(line);
        }
        var handlers = MessageReceived;
        if (handlers is null) return;
        // walking the stack is dear and nobody may be listening: only a listener gets one
        stack ??= new StackTrace(2, false).ToString();
        try { handlers(message, stack, type); }
        catch (Exception ex)
        {
            // a listener that throws must not break the frame that logged, nor recurse into the log
            if (sink is not null) lock (gate) sink.WriteLine($"exception in a log listener: {ex}");
        }
    }
}
