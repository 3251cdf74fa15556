namespace Quellmoor.Gameplay;

// Placeholder until the level session lands.
public sealed class GameManager { }
