using Quellmoor.Diagnostics;
using Quellmoor.Network;

namespace Quellmoor.Core;

/// <summary>The server connection, the data-file loader and the logger, and the logger's start and end.</summary>
public sealed partial class Game
{
    /// <summary>The game logger; it exists before the first instance, so logging can start at once.</summary>
    public static GameLogger Logger { get; } = new();

    public Server GameServer { get; internal set; } = null!;
    public FileLoader GameFileLoader { get; internal set; } = null!;

    public static Server Server => Instance.GameServer;
    public static FileLoader FileLoader => Instance.GameFileLoader;

    /// <summary>True while the instance exists (and so its services can be reached).</summary>
    public static bool Alive => HasInstance;

    partial void OnCreated() => Logger.StartLogging();

    partial void OnQuitting()
    {
        Logger.StopLogging();
        Logger.Save();
    }
}
