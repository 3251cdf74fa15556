using System.Diagnostics.Tracing;

namespace Quellmoor.Benchmarks.Play;

/// <summary>
/// With QUELLMOOR_PLAY_TRACE=1 beside <see cref="PlayRecording.Variable"/>, the recording also listens to the
/// runtime's own events during play and prints, after its record line, which methods were compiled on the game's
/// thread (with the frame they fell in and how long each took) and which types the sampled allocations were of
/// (one sample per ~100 KB allocated): where a long frame's compilation or a collection's garbage came from.
/// </summary>
internal sealed class PlayTrace : EventListener
{
    public const string Variable = "QUELLMOOR_PLAY_TRACE";
    public const string Prefix = "play-trace ";

    private const EventKeywords GcKeyword = (EventKeywords)0x1, JitKeyword = (EventKeywords)0x10;
    private const int AllocationTick = 10, JittingStarted = 145, MethodLoadVerbose = 143;

    private readonly long mainThread = Environment.ProcessId;
    private readonly object gate = new();
    private readonly Dictionary<string, (int count, long bytes)> allocations = new();
    private readonly Dictionary<long, (string name, long at)> compiling = new();
    private readonly List<(long at, string name, double ms)> compiled = new();
    private readonly List<long> frameEnds = new();
    private volatile bool on;

    public static PlayTrace? StartIfAsked() => Environment.GetEnvironmentVariable(Variable) == "1" ? new PlayTrace() : null;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, GcKeyword | JitKeyword);
    }

    /// <summary>Play starts: from now on events count.</summary>
    public void Begin() => on = true;

    /// <summary>A frame of play ended now.</summary>
    public void FrameEnded()
    {
        var now = DateTime.UtcNow.Ticks;
        lock (gate) frameEnds.Add(now);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.Payload is null) return;
        var at = e.TimeStamp.ToUniversalTime().Ticks;
        lock (gate)
        {
            switch (e.EventId)
            {
                case AllocationTick:
                {
                    var type = Field(e, "TypeName") ?? "?";
                    var bytes = e.PayloadNames!.Contains("AllocationAmount64") ? Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("AllocationAmount64")]) : 100_000;
                    allocations[type] = allocations.TryGetValue(type, out var a) ? (a.count + 1, a.bytes + bytes) : (1, bytes);
                    break;
                }
                case JittingStarted when e.OSThreadId == mainThread:
                    compiling[e.OSThreadId] = (Field(e, "MethodNamespace") + "::" + Field(e, "MethodName"), at);
                    break;
                case MethodLoadVerbose when e.OSThreadId == mainThread && compiling.Remove(e.OSThreadId, out var started):
                    compiled.Add((started.at, started.name, (at - started.at) / (double)TimeSpan.TicksPerMillisecond));
                    break;
            }
        }
    }

    /// <summary>For a nested type's bare name (a closure, an enumerator), the types of ours it may be nested in.</summary>
    private static string Owners(string type)
    {
        if (type.Contains('.')) return "";
        var owners = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a.GetName().Name?.StartsWith("Quellmoor", StringComparison.Ordinal) == true)
            .SelectMany(a => { try { return a.GetTypes(); } catch (System.Reflection.ReflectionTypeLoadException ex) { return ex.Types.OfType<Type>().ToArray(); } })
            .Where(t => t.IsNested && t.Name == type.Split('[')[0])
            .Select(t => t.DeclaringType!.FullName)
            .Take(8)
            .ToArray();
        return owners.Length == 0 ? "" : " (in " + string.Join(" or ", owners) + ")";
    }

    private static string? Field(EventWrittenEventArgs e, string name)
    {
        var i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i >= 0 ? e.Payload![i]?.ToString() : null;
    }

    /// <summary>The lines to print: each compiled method with its frame, then the allocation samples by type, most first.</summary>
    public IEnumerable<string> Report()
    {
        on = false;
        lock (gate)
        {
            foreach (var (at, name, ms) in compiled)
            {
                var frame = frameEnds.BinarySearch(at);
                yield return Prefix + $"jit frame {(frame < 0 ? ~frame : frame)} {ms:F2} ms {name}";
            }
            foreach (var (type, (count, bytes)) in allocations.OrderByDescending(a => a.Value.bytes))
                yield return Prefix + $"alloc {count} samples {bytes / 1024} KB {type}{Owners(type)}";
        }
    }
}
