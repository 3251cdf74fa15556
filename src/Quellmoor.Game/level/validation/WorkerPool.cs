using System.Collections.Concurrent;
using System.Diagnostics;
using Newtonsoft.Json;

namespace Quellmoor.Level.Validation;

/// <summary>How to start a process that serves <see cref="ValidationWorker"/>: the program, and the arguments before "--data-dir DIR".</summary>
public sealed record WorkerCommand(string File, IReadOnlyList<string> Arguments)
{
    /// <summary>
    /// This program again, with <paramref name="arguments"/>: its native launcher when there is one, else the .NET host
    /// with its assembly (as under a test runner).
    /// </summary>
    public static WorkerCommand Self(System.Reflection.Assembly program, params string[] arguments)
    {
        var dll = program.Location;
        var launcher = Path.Combine(Path.GetDirectoryName(dll)!, Path.GetFileNameWithoutExtension(dll) + (OperatingSystem.IsWindows() ? ".exe" : ""));
        if (System.IO.File.Exists(launcher)) return new WorkerCommand(launcher, arguments);
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !System.IO.File.Exists(host)) host = "dotnet";
        return new WorkerCommand(host, [dll, .. arguments]);
    }
}

/// <summary>
/// Worker processes (see <see cref="WorkerCommand"/>), one per processor core, fed from one queue of documents; a
/// worker plays all attempts of a document in order. A level must measure the same alone as in a whole pack: each
/// world keeps its own state, and a worker never recompiles code while it plays. A worker that does not answer within the wall-clock limit is killed, its task is reported as stopped, and
/// a fresh worker takes over.
/// </summary>
public sealed class WorkerPool
{
    private readonly WorkerCommand command;
    private readonly string dataRoot;
    private readonly TimeSpan wallLimit;
    private readonly ConcurrentDictionary<int, string> lastError = new();

    public WorkerPool(WorkerCommand command, string dataRoot, TimeSpan wallLimit)
    {
        this.command = command;
        this.dataRoot = dataRoot;
        this.wallLimit = wallLimit;
    }

    /// <summary>
    /// Plays every task; <paramref name="skip"/> is asked before a task is sent (a document already found faulty
    /// need not be played again) and <paramref name="answered"/> is called, from the pool's threads, for each answer.
    /// </summary>
    public void Run(IReadOnlyList<TrialTask> tasks, int workers, Func<TrialTask, bool> skip, Action<TrialTask, TrialAnswer?, string?> answered)
    {
        // the largest documents first, so that no long level is left for the end
        var queue = new ConcurrentQueue<List<TrialTask>>(tasks.GroupBy(t => t.File).Select(g => g.OrderBy(t => t.Attempt).ToList())
            .OrderByDescending(g => SizeOf(g[0].File)));
        var threads = Enumerable.Range(0, Math.Max(1, Math.Min(workers, tasks.Count))).Select(w => new Thread(() => Serve(w, queue, skip, answered))
        {
            IsBackground = true, Name = "validate-" + w,
        }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
    }

    private static long SizeOf(string file)
    {
        try { return new FileInfo(file).Length; }
        catch (IOException) { return 0; }
    }

    /// <summary>
    /// True: every document gets a fresh worker, so nothing a level leaves behind in a process can change how the next
    /// plays. False: a worker plays document after document and only its start-up is saved.
    /// </summary>
    public bool FreshPerDocument { get; init; }

    private void Serve(int w, ConcurrentQueue<List<TrialTask>> queue, Func<TrialTask, bool> skip, Action<TrialTask, TrialAnswer?, string?> answered)
    {
        Process? worker = null;
        try
        {
            while (queue.TryDequeue(out var group))
            {
                if (FreshPerDocument && worker is not null) { Close(worker); worker = null; }
                foreach (var task in group) worker = Play(w, worker, task, skip, answered);
            }
        }
        finally
        {
            if (worker is not null) Close(worker);
        }
    }

    // Plays one task on the worker (started when there is none); returns the worker to go on with, null when it was stopped.
    private Process? Play(int w, Process? worker, TrialTask task, Func<TrialTask, bool> skip, Action<TrialTask, TrialAnswer?, string?> answered)
    {
        if (skip(task)) { answered(task, null, null); return worker; }
        worker ??= Start(w);
        worker.StandardInput.WriteLine(JsonConvert.SerializeObject(task));
        worker.StandardInput.Flush();
        var reading = worker.StandardOutput.ReadLineAsync();
        if (!reading.Wait(wallLimit))
        {
            Stop(worker);
            answered(task, null, $"stopped: no end after {wallLimit.TotalSeconds:0} s of wall time");
            return null;
        }
        var line = reading.Result;
        if (line is null)
        {
            worker.WaitForExit(2000);
            var err = lastError.GetValueOrDefault(worker.Id, "");
            Stop(worker);
            answered(task, null, "the worker stopped" + (err.Length > 0 ? ": " + err : ""));
            return null;
        }
        answered(task, JsonConvert.DeserializeObject<TrialAnswer>(line), null);
        return worker;
    }

    private static void Close(Process worker)
    {
        worker.StandardInput.Close();
        if (!worker.WaitForExit(5000)) Stop(worker);
        else worker.Dispose();
    }

    private Process Start(int w)
    {
        var dir = Path.Combine(dataRoot, "w" + w + "-" + Guid.NewGuid().ToString("N")[..6]);
        var info = new ProcessStartInfo(command.File)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // No recompiling while a level plays: code swapped for a faster version after a delay in wall time may round
        // floating point differently, and then a level would measure differently on a busy machine.
        info.Environment["DOTNET_TieredCompilation"] = "0";
        foreach (var a in command.Arguments) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dir);
        var p = Process.Start(info) ?? throw new InvalidOperationException("cannot start a validation worker");
        // the workers take every core: they yield to whatever else runs, a window or a test that waits on frames
        try { p.PriorityClass = ProcessPriorityClass.BelowNormal; }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException) { }
        // drained as it comes, so a worker never blocks on a full pipe; the last line says why one stopped
        var id = p.Id;
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) lastError[id] = e.Data.Trim(); };
        p.BeginErrorReadLine();
        return p;
    }

    private static void Stop(Process p)
    {
        try { p.Kill(true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
        p.Dispose();
    }
}
