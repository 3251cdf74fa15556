using System.Diagnostics;
using System.Reflection;

namespace Quellmoor.Benchmarks.UI;

/// <summary>
/// Start-up as a player meets it: the desktop host is started as a new process (wall clock from the process's own
/// start) on one fresh data folder, four times. The first start is a brand-new player's, which goes into level 1;
/// the next three land on the map, and each reports when the map is first usable. Needs the desktop host as the
/// running program (it is, under --bench) and a display.
/// </summary>
public static class MapStartupBenchmark
{
    public const double TARGET_MS = 1000;

    public static IEnumerable<string> Run(int mapStarts = 3)
    {
        var host = Assembly.GetEntryAssembly()?.Location;
        if (host is null || !host.EndsWith("Quellmoor.dll", StringComparison.OrdinalIgnoreCase))
            return ["skipped: the desktop host is not the running program"];
        var data = Directory.CreateTempSubdirectory("quellmoor-startup-");
        try
        {
            var first = Probe(host, data.FullName);
            var map = new List<double>();
            for (var i = 0; i < mapStarts; i++)
                if (Probe(host, data.FullName) is { kind: "map" } p) map.Add(p.ms);
            if (map.Count == 0) return [$"first start {first.kind} {first.ms:F0} ms; the map never became usable"];
            map.Sort();
            var median = map[map.Count / 2];
            return
            [
                $"first start (a new player, into level 1) {first.ms:F0} ms; then to the usable map: {string.Join(", ", map.Select(m => m.ToString("F0") + " ms"))}; " +
                $"median {median:F0} ms (target at most {TARGET_MS:F0} ms: {(median <= TARGET_MS ? "met" : "not met")}), process start and window included",
            ];
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    private static (string kind, double ms) Probe(string host, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { host, "--startup-probe", "--offline", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        _ = err.Result;
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 4 && parts[0] == "probe:" && double.TryParse(parts[2], System.Globalization.CultureInfo.InvariantCulture, out var ms))
                return (parts[1], ms);
        }
        return ("failed", double.NaN);
    }
}
