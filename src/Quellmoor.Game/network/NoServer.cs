using Quellmoor.Data;

namespace Quellmoor.Network;

/// <summary>
/// The game server's place while the game runs without one: executed operations are not kept for upload. The
/// start-up installs it as <c>Game.Server</c> until a connection to the server takes its place.
/// </summary>
public sealed class NoServer : IActionLog
{
    public static readonly NoServer Instance = new();

    private NoServer() { }

    public void LogAction(IOperation operation) { }
}
