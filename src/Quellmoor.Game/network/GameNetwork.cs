namespace Quellmoor.Network;

// Placeholder until the network layer lands.
public sealed class GameNetwork { public void Dispose() { } }
