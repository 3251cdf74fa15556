using System.Diagnostics;

namespace Quellmoor.Benchmarks.Play;

/// <summary>The game started as a player starts it, in a process of its own, on a fresh data folder.</summary>
internal static class GameProcess
{
    /// <summary>
    /// Runs <paramref name="file"/> (null: the built program next to this one) with the arguments, a fresh
    /// <c>--data-dir</c> (or <paramref name="dataDir"/>, kept) and the environment given; every line of its stdout
    /// goes to <paramref name="line"/>.
    /// </summary>
    public static void Run(string? file, IEnumerable<string> args, IReadOnlyDictionary<string, string> env, Action<string> line, TimeSpan timeout, string? dataDir = null)
    {
        var (program, first) = file is null ? BuiltProgram() : (file, Array.Empty<string>());
        var data = dataDir is null ? Directory.CreateTempSubdirectory("quellmoor-bench-") : new DirectoryInfo(dataDir);
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in first.Concat(args)) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data.FullName);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        try
        {
            using var process = Process.Start(psi)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            using var reader = Task.Run(() =>
            {
                string? l;
                while ((l = process.StandardOutput.ReadLine()) is not null) line(l);
            });
            if (!reader.Wait(timeout)) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        finally
        {
            if (dataDir is null) try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static (string file, string[] args) BuiltProgram()
    {
        var dir = AppContext.BaseDirectory;
        var host = Path.Combine(dir, OperatingSystem.IsWindows() ? "Quellmoor.exe" : "Quellmoor");
        return File.Exists(host) ? (host, []) : ("dotnet", [Path.Combine(dir, "Quellmoor.dll")]);
    }
}
