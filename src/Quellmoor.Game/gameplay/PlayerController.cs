using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>The bouncing character (its body arrives with the physics layer).</summary>
public sealed class PlayerController : Component
{
    public void ShowScore(int amount) { }
}
