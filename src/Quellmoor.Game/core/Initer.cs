using Quellmoor.Engine;

namespace Quellmoor.Core;

/// <summary>The start scene's first object: sets the frame rate, then creates <see cref="Game"/> on its first frame and goes.</summary>
public sealed class Initer : Component
{
    protected override void Awake()
    {
        Application.targetFrameRate = 60;
    }

    protected override void Update()
    {
        _ = Game.Instance;
        Destroy(gameObject);
    }
}
