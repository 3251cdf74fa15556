using Quellmoor.Level;
using Quellmoor.Level.Validation;

namespace Quellmoor.LevelTool;

/// <summary>
/// Proves drafts with the autopilot: writes them to a scratch folder and plays them there on worker processes of
/// this tool, once exactly and <see cref="Attempts"/> times with steering noise.
/// </summary>
public sealed class Proof
{
    public required string Assets { get; init; }
    public int Attempts { get; init; } = 8;

    /// <summary>Target time for an autopilot time: well inside the design's 1.3-2 band, whole seconds.</summary>
    public static float TargetFor(float autopilotSeconds) => MathF.Max(5, MathF.Round(autopilotSeconds * 1.6f));

    public IReadOnlyDictionary<int, LevelRow> Run(IReadOnlyCollection<LevelData> drafts)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quellmoor-drafts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var d in drafts) File.WriteAllText(Path.Combine(folder, d.index + ".json"), LevelDocument.Write(d));
            var report = new Validator
            {
                Assets = Assets,
                Folder = folder,
                Attempts = Attempts,
                Worker = WorkerCommand.Self(typeof(Proof).Assembly, "--validate-worker", "--assets", Assets),
                Progress = Console.Error,
            }.Run();
            return report.Rows.Where(r => r.Index > 0).ToDictionary(r => r.Index);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
