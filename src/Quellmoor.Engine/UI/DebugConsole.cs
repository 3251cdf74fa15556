namespace Quellmoor.Engine.UI;

/// <summary>A line the console shows: a log message, a command's output or an echoed command.</summary>
public readonly record struct ConsoleLine(string text, LogType type, bool echo = false);

/// <summary>
/// The in-game console for developers and testers. Hidden at start; <see cref="toggleKey"/> (the key under Escape)
/// shows and hides it. It keeps the last <see cref="Capacity"/> log lines from <see cref="Debug.MessageReceived"/>
/// (collected from any thread, shown on the main one, whether visible or not) and runs commands typed into its
/// input line. Commands are registered by name (names ignore case); "help" lists them and "clear" empties the
/// view. An unknown command prints an error line; a command that throws prints the exception and the game goes on.
/// The console lives as long as its object: put it on an object that survives scene loads.
/// </summary>
public sealed partial class DebugConsole : Component
{
    public const int Capacity = 200;

    private readonly object gate = new();
    private readonly ConsoleLine[] ring = new ConsoleLine[Capacity];
    private int start, count, version;
    private readonly Dictionary<string, Command> commands = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> history = new();
    private int historyIndex;

    private sealed record Command(string name, string help, Action<string[]> run);

    /// <summary>The console most recently created (and not destroyed), for game code that registers cheats.</summary>
    public static DebugConsole? Instance { get; private set; }

    public KeyCode toggleKey { get; set; } = KeyCode.BackQuote;

    /// <summary>Raised on the main thread after a command line ran (with the line).</summary>
    public event Action<string>? CommandExecuted;

    public bool IsVisible => view is not null && view.gameObject.activeSelf;

    protected override void Awake()
    {
        Instance = this;
        Debug.MessageReceived += OnLogMessage;
        RegisterCommand("help", "lists the commands", _ => PrintHelp());
        RegisterCommand("clear", "empties the console", _ => Clear());
        BuildView();
    }

    protected override void OnDestroy()
    {
        Debug.MessageReceived -= OnLogMessage;
        if (Instance == this) Instance = null;
    }

    /// <summary>Adds (or replaces) a command. <paramref name="run"/> gets the words after the name; quotes group words.</summary>
    public void RegisterCommand(string name, string help, Action<string[]> run)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsWhiteSpace)) throw new ArgumentException("a command name is one word", nameof(name));
        ArgumentNullException.ThrowIfNull(run);
        commands[name] = new Command(name, help ?? "", run);
    }

    public bool UnregisterCommand(string name) => commands.Remove(name);

    public bool HasCommand(string name) => commands.ContainsKey(name);

    /// <summary>Runs one command line as if typed; returns true when a command ran without throwing.</summary>
    public bool Execute(string line)
    {
        line = (line ?? "").Trim();
        if (line.Length == 0) return false;
        Print("> " + line, LogType.Log, echo: true);
        if (history.Count == 0 || history[^1] != line) history.Add(line);
        historyIndex = history.Count;
        var words = Split(line);
        var ok = false;
        if (!commands.TryGetValue(words[0], out var cmd))
            Print($"unknown command \"{words[0]}\" (help lists the commands)", LogType.Error);
        else
        {
            try
            {
                cmd.run(words.Skip(1).ToArray());
                ok = true;
            }
            catch (Exception ex)
            {
                if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
                Print($"{cmd.name} failed: {ex.GetType().Name}: {ex.Message}", LogType.Exception);
                foreach (var frame in (ex.StackTrace ?? "").Split('\n').Take(4))
                    if (frame.Trim().Length > 0) Print("    " + frame.Trim(), LogType.Exception);
            }
        }
        try { CommandExecuted?.Invoke(line); }
        catch (Exception ex) { Debug.LogException(ex); }
        return ok;
    }

    /// <summary>Adds a line to the console only (not to the log).</summary>
    public void Print(string text, LogType type = LogType.Log) => Print(text, type, false);

    private void Print(string text, LogType type, bool echo)
    {
        lock (gate)
        {
            foreach (var part in (text ?? "").Split('\n'))
                Append(new ConsoleLine(part.TrimEnd('\r'), type, echo));
            version++;
        }
    }

    /// <summary>The buffered lines, oldest first (a copy).</summary>
    public IReadOnlyList<ConsoleLine> Lines
    {
        get
        {
            lock (gate)
            {
                var a = new ConsoleLine[count];
                for (var i = 0; i < count; i++) a[i] = ring[(start + i) % Capacity];
                return a;
            }
        }
    }

    public void Clear()
    {
        lock (gate) { start = count = 0; Array.Clear(ring); version++; }
    }

    private void Append(in ConsoleLine line)
    {
        if (count < Capacity) { ring[(start + count) % Capacity] = line; count++; }
        else { ring[start] = line; start = (start + 1) % Capacity; }
    }

    // may run on any thread
    private void OnLogMessage(string message, string stackTrace, LogType type) => Print(message, type, false);

    private void PrintHelp()
    {
        foreach (var c in commands.Values.OrderBy(c => c.name, StringComparer.OrdinalIgnoreCase))
            Print(c.help.Length > 0 ? $"{c.name} — {c.help}" : c.name);
    }

    /// <summary>Words separated by spaces; double quotes keep spaces inside one word.</summary>
    internal static string[] Split(string line)
    {
        var words = new List<string>();
        var sb = new System.Text.StringBuilder();
        bool quoted = false, any = false;
        foreach (var ch in line)
        {
            if (ch == '"') { quoted = !quoted; any = true; continue; }
            if (char.IsWhiteSpace(ch) && !quoted)
            {
                if (any) { words.Add(sb.ToString()); sb.Clear(); any = false; }
                continue;
            }
            sb.Append(ch);
            any = true;
        }
        if (any) words.Add(sb.ToString());
        return words.ToArray();
    }
}
