using System.Text.Json;
using Quellmoor.Level;

namespace Quellmoor.Benchmarks.Play;

/// <summary>
/// The largest level played by the autopilot in the built program's window, as a player starts it (a process of its
/// own, on the data folder of a player who has given the consent): once at the game's 60 Hz cap and once uncapped, the latter followed in the same window
/// by a plain raylib scene of the same meshes as a yardstick. Each run prints one line (see <see cref="FrameRecord.Summary"/>).
/// </summary>
public static class PlayBenchmark
{
    public static IEnumerable<string> Run()
    {
        var levels = LevelPack.Load();
        if (levels.Count == 0) throw new InvalidOperationException("no levels to measure");
        var largest = levels.Values.OrderByDescending(l => l.layers.Count).ThenBy(l => l.index).First();
        foreach (var cap in new[] { 60, 0 })
        {
            FrameRecord? record = null;
            var env = new Dictionary<string, string> { [PlayRecording.Variable] = cap.ToString() };
            if (cap == 0) env[PlayRecording.AnchorVariable] = "1";
            // a player who has given the consent already: a new player's consent window would cover the level
            var folder = Directory.CreateTempSubdirectory("quellmoor-play-");
            try
            {
                GameProcess.Run(null, ["--startup-probe", "--offline"], new Dictionary<string, string>(), _ => { }, TimeSpan.FromMinutes(2), folder.FullName);
                GameProcess.Run(null, ["--level", largest.index.ToString(), "--autoplay"], env, line =>
                {
                    if (line.StartsWith(PlayRecording.Prefix, StringComparison.Ordinal))
                        record = JsonSerializer.Deserialize<FrameRecord>(line[PlayRecording.Prefix.Length..]);
                }, TimeSpan.FromMinutes(5), folder.FullName);
            }
            finally
            {
                try { folder.Delete(recursive: true); } catch (IOException) { }
            }
            yield return record?.Summary() ?? $"level {largest.index} {(cap > 0 ? $"at the {cap} Hz cap" : "uncapped")}: the game gave no record (no window?)";
        }
    }
}
