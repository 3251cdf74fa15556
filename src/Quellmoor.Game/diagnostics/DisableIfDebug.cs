using Quellmoor.Core;
using Quellmoor.Engine;

namespace Quellmoor.Diagnostics;

/// <summary>
/// Keeps a testers' object away from ordinary players: at creation the object is deactivated (or destroyed, with
/// <see cref="destroy"/>) unless the player is a tester. A scene started without the game container keeps it.
/// A deactivated object follows the tester flag afterwards: the server's answer that marks the player a tester
/// shows it at once, without waiting for the next scene, and one that unmarks the player hides it.
/// </summary>
public sealed class DisableIfDebug : Component
{
    public bool destroy;

    private Game? game;

    protected override void Awake()
    {
        if (!Game.HasInstance) return;
        if (!destroy)
        {
            game = Game.Instance;
            game.TesterChanged += Follow;
        }
        if (Game.Instance.IsTester) return;
        if (destroy) Destroy(gameObject);
        else gameObject.SetActive(false);
    }

    private void Follow(bool tester)
    {
        if (gameObject.IsDestroyed) { Forget(); return; }
        gameObject.SetActive(tester);
    }

    protected override void OnDestroy() => Forget();

    private void Forget()
    {
        if (game is not null) game.TesterChanged -= Follow;
        game = null;
    }
}
