using Quellmoor.Engine;

namespace Quellmoor.Network;

/// <summary>The network service, reached as <c>Game.Network</c>: the holder of the request queue.</summary>
public sealed class GameNetwork
{
    /// <summary>The request queue; none until <see cref="Init"/>.</summary>
    public QueryManager? QueryManager { get; private set; }

    /// <summary>True unless the platform reports that the internet is not reachable at all.</summary>
    public bool NetworkReachable => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>Creates a new, empty request queue signing with <paramref name="salt"/>.</summary>
    public void Init(string salt, HttpMessageHandler? handler = null)
    {
        QueryManager?.Dispose();
        QueryManager = new QueryManager(salt, handler);
    }

    /// <summary>At quit: cuts what is on the wire; whatever it was stays stored and goes at the next start.</summary>
    public void Dispose()
    {
        QueryManager?.Dispose();
        QueryManager = null;
    }
}
