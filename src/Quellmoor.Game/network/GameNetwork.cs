using Quellmoor.Engine;

namespace Quellmoor.Network;

/// <summary>
/// The network service, reached as <c>Game.Network</c>. The request queue joins it in its own file (this class is
/// partial for that reason).
/// </summary>
public sealed partial class GameNetwork
{
    /// <summary>True unless the platform reports that the internet is not reachable at all.</summary>
    public bool NetworkReachable => Application.internetReachability != NetworkReachability.NotReachable;

    public void Dispose() => OnDispose();

    partial void OnDispose();
}
