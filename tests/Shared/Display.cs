namespace Quellmoor.Tests;

/// <summary>
/// Whether the tests that open a real window can run here: on Linux only with an X display (CI gives them a
/// virtual one with xvfb-run). Without one such a test is reported as skipped, never as passed.
/// </summary>
internal static class Display
{
    public static bool Available =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Skips the calling test (it must be a <c>[SkippableFact]</c> or <c>[SkippableTheory]</c>) without a display.</summary>
    public static void Require() =>
        Skip.IfNot(Available, "no display to open a window on: run the tests under xvfb-run");
}
