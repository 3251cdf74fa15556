using Quellmoor.Diagnostics;

namespace Quellmoor.Core;

/// <summary>The game logger, which exists before the instance, and its start and end with the instance.</summary>
public sealed partial class Game
{
    /// <summary>The game logger; it exists before the first instance, so logging can start at once.</summary>
    public static GameLogger Logger { get; } = new();

    /// <summary>True while the instance exists (and so its services can be reached).</summary>
    public static bool Alive => HasInstance;

    partial void OnCreated() => Logger.StartLogging();

    partial void OnQuitting()
    {
        Logger.StopLogging();
        Logger.Save();
    }
}
