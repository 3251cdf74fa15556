using Quellmoor.Core;
using Quellmoor.Engine;

namespace Quellmoor.Diagnostics;

/// <summary>
/// Keeps a testers' object away from ordinary players: at creation the object is deactivated (or destroyed, with
/// <see cref="destroy"/>) unless the player is a tester. A scene started without the game container keeps it.
/// </summary>
public sealed class DisableIfDebug : Component
{
    public bool destroy;

    protected override void Awake()
    {
        if (!Game.HasInstance || Game.Instance.IsTester) return;
        if (destroy) Destroy(gameObject);
        else gameObject.SetActive(false);
    }
}
