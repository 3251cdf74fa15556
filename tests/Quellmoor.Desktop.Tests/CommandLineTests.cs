/*
 * Starts Quellmoor.dll through dotnet as a child process and judges it by its exit code and
 * captured output. The RunProgram overloads all end in the one that takes an environment map. One
 * theory feeds it refused switches, the other takes the display variables away. Both point the
 * program at the same data path, which Dispose removes.
 */
using System.Diagnostics;

namespace Quellmoor.Desktop.Tests;

/// <summary>The built program with a wrong switch: one line on stderr in the player's words, the usage exit code, nothing run.</summary>
public class CommandLineTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing here creates the folder, so a test can assert that the program did not
    /// either.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "quellmoor-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made raises DirectoryNotFoundException, an IOException, so it
        // ends here too.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    internal static (int code, string stdout, string stderr) RunProgram(params string[] args) => RunProgram([], args);

    /// <summary>The program run with the environment variables in <paramref name="unset"/> removed.</summary>
    internal static (int code, string stdout, string stderr) RunProgram(string[] unset, params string[] args) =>
        RunProgram(unset.ToDictionary(name => name, _ => (string?)null), args);

    /// <summary>The program run with these environment variables set, or removed where the value is null.</summary>
    internal static (int code, string stdout, string stderr) RunProgram(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The child inherits this process's environment; the map only changes the names it lists.
        foreach (var (name, value) in environment)
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quellmoor.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while waiting; a child blocked on a full pipe would otherwise
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the program did not stop: " + string.Join(' ', args)); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public static TheoryData<string[], string> BadSwitches => new()
    {
        { ["--data-dir", ""], "--data-dir needs a folder" },
        { ["--frames", "-5"], "--frames takes a whole number of at least 1, not \"-5\"" },
        { ["--frames", "0"], "--frames takes a whole number of at least 1, not \"0\"" },
        { ["--level", "abc"], "--level takes a whole number of at least 1, not \"abc\"" },
        { ["--no-such-switch"], "--no-such-switch" },
        { ["--server", "http://game.example/"], "--server: plain http is used only with a loopback address" },
        { ["--server", "game.example"], "--server: \"game.example\" is not an absolute address" },
    };

    [Theory]
    [MemberData(nameof(BadSwitches))]
    public void A_wrong_switch_is_one_clear_line_and_the_usage_exit_code(string[] args, string expected)
    {
        // The --data-dir case brings its own value, so it must not get a second one; "--frames 0"
        // becomes "--headless --data-dir <data> --frames 0".
        var all = args[0] == "--data-dir" ? args.Append("--headless").ToArray() : ["--headless", "--data-dir", data, .. args];
        var (code, stdout, stderr) = RunProgram(all);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line);
        Assert.Contains(expected, line);
        // An exception's type name or stack trace would show up as "System.".
        Assert.DoesNotContain("System.", line);
        Assert.False(Directory.Exists(data), "a refused command line touches no data folder");
    }

    [Theory]
    [InlineData("--frames", "5")]
    [InlineData("--startup-probe")]
    [InlineData("--shots", "pictures")]
    [InlineData("--screens", "pictures")]
    public void Without_a_display_a_start_in_a_window_says_so_in_one_line_and_fails_instead_of_crashing(params string[] start)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The placeholder becomes a path under the data folder, so Dispose removes whatever is
        // written there.
        var args = start.Select(a => a == "pictures" ? Path.Combine(data, "pictures") : a);
        var (code, _, stderr) = RunProgram(["DISPLAY", "WAYLAND_DISPLAY"], ["--data-dir", data, "--offline", .. args]);

        Assert.Equal(ExitCodes.Failed, code);
        // Other stderr lines are allowed here, unlike in the wrong-switch test; just one may start
        // with "error: ".
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Contains("no display", line);
    }
}
