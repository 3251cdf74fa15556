namespace Quellmoor.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Bench { get; init; }
    public int? Level { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>With <see cref="Autoplay"/>: the autopilot's steering noise, in sectors.</summary>
    public float AutoplayNoise { get; init; }
    public string? Lang { get; init; }
    public string? Server { get; init; }
    public bool Offline { get; init; }
    public bool Gallery { get; init; }
    /// <summary>Play every level of a folder with the autopilot and print a table.</summary>
    public bool Validate { get; init; }
    /// <summary>The folder <see cref="Validate"/> plays; the shipped pack when null.</summary>
    public string? ValidateFolder { get; init; }
    /// <summary>With <see cref="Validate"/>: draw the death rate and target time per level into this PNG file.</summary>
    public string? Plot { get; init; }
    /// <summary>Noisy attempts per level of <see cref="Validate"/>.</summary>
    public int Attempts { get; init; } = 8;
    /// <summary>Serve <see cref="Validate"/>'s attempts on standard input and output.</summary>
    public bool ValidateWorker { get; init; }
    /// <summary>Save a picture of every window and both HUD faces, in both languages, to this folder, then quit.</summary>
    public string? Screens { get; init; }
    /// <summary>The benchmark's start-up run: print the time from process start to the first usable frame of the map, then quit.</summary>
    public bool StartupProbe { get; init; }
    /// <summary>Save pictures of a few levels in every theme (playing, dying, winning) to this folder, then quit.</summary>
    public string? Shots { get; init; }
    /// <summary>Every log line to the console, not just warnings and errors.</summary>
    public bool Verbose { get; init; }
    /// <summary>The content folder; next to the executable unless a test points elsewhere.</summary>
    public string? AssetsDir { get; init; }
    /// <summary>Open the level editor (<see cref="EditorFolder"/> is its working folder, or the default).</summary>
    public bool Editor { get; init; }
    public string? EditorFolder { get; init; }
    /// <summary>The editor prints where a sector of its tower can be clicked (for scripts).</summary>
    public bool EditorReport { get; init; }
}

/// <summary>Exit codes of the desktop host.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The command line does not parse or a switch has a value it cannot take.</summary>
    public const int Usage = 1;
    public const int BadContent = 2;
    public const int DataFolder = 3;
    public const int Failed = 4;
}
