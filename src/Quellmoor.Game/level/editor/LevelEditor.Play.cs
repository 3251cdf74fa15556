using System.Globalization;
using Quellmoor.Engine;
using Quellmoor.Level.Validation;

namespace Quellmoor.Level.Editor;

/// <summary>What the editor keeps while its scene is away (a level being played from it).</summary>
public sealed class EditorSession
{
    public string? Folder;
    public EditorDocument? Document;
    public System.Numerics.Vector3 HolderPosition;
    public System.Numerics.Quaternion HolderRotation = System.Numerics.Quaternion.Identity;
    public System.Numerics.Vector3? CameraPosition;
    public string Message = "";
}

public sealed partial class LevelEditor
{
    public const string SCENE = "editor";

    /// <summary>Plays one level document headless with the autopilot and answers how it went (another process).</summary>
    public static Func<string, TrialAnswer?>? WinCheck { get; set; }

    /// <summary>Starts playing the level being edited in the game scene; <see cref="LevelScene"/> comes back here.</summary>
    public static Action<LevelData>? PlayLevel { get; set; }

    private Task<string>? check;

    /// <summary>Keeps the editor's state for the way back and plays the document as it stands.</summary>
    public void Play()
    {
        if (Document is null) return;
        if (PlayLevel is null) { Say("playing is not available here"); return; }
        KeepSession();
        PlayLevel(LevelDocument.Parse(Document.Text, Document.Path));
    }

    public void KeepSession()
    {
        var s = Session;
        s.Document = Document;
        s.Folder = panel?.path;
        s.Message = Message;
        if (input?.holder is { } h) { s.HolderPosition = h.position; s.HolderRotation = h.rotation; }
        if (input?.cam is { } c) s.CameraPosition = c.position;
    }

    public EditorSession Session => gameObject.Runtime?.Local<EditorSession>() ?? new EditorSession();

    /// <summary>Asks the autopilot to play the document as it stands; the answer is shown when it comes.</summary>
    public void CheckWinnable()
    {
        if (Document is null) return;
        if (WinCheck is not { } run) { Say("the winnable check is not available here"); return; }
        if (check is { IsCompleted: false }) { Say("a check is running"); return; }
        var text = Document.Text;
        Say("checking: the autopilot plays the level…");
        check = Task.Run(() =>
        {
            var file = Path.Combine(Path.GetTempPath(), "quellmoor-editor-check-" + Guid.NewGuid().ToString("N") + LevelFolder.EXTENSION);
            try
            {
                File.WriteAllText(file, text);
                return Describe(run(file));
            }
            catch (Exception ex) { return "the check failed: " + ex.Message; }
            finally { try { File.Delete(file); } catch (IOException) { } }
        });
    }

    /// <summary>The check's answer in a designer's words.</summary>
    public static string Describe(TrialAnswer? a)
    {
        if (a is null) return "the check got no answer";
        if (a.Fault is not null) return (a.Index != 0 ? "CANNOT be won: " : "cannot be played: ") + a.Fault;
        var time = a.Time.ToString("0.0", CultureInfo.InvariantCulture);
        return a.Result switch
        {
            Gameplay.RoundStats.WON => $"can be won: the autopilot won in {time} s (target {a.Target.ToString("0.#", CultureInfo.InvariantCulture)} s), {a.Coins} of {a.TotalCoins} coins",
            Gameplay.RoundStats.DIED => $"CANNOT be won: the autopilot died after {time} s",
            _ => $"CANNOT be won: the autopilot did not finish within {a.Limit.ToString("0", CultureInfo.InvariantCulture)} s",
        };
    }

    private void PollCheck()
    {
        if (check is not { IsCompleted: true } done) return;
        check = null;
        Say(done.Result);
    }

    /// <summary>The check through a validation worker process, one attempt without noise.</summary>
    public static Func<string, TrialAnswer?> WorkerCheck(WorkerCommand worker) => file =>
    {
        TrialAnswer? answer = null;
        string? stopped = null;
        var data = Path.Combine(Path.GetTempPath(), "quellmoor-editor-worker-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            new WorkerPool(worker, data, TimeSpan.FromSeconds(120)).Run([new TrialTask(0, file, 0, 0)], 1, _ => false, (_, a, s) => { answer = a; stopped = s; });
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
        if (answer is null && stopped is not null) throw new InvalidOperationException(stopped);
        return answer;
    };
}
