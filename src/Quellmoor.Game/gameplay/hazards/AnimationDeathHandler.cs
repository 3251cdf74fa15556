using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>What becomes of an object once its death animation has played.</summary>
public enum AnimationEndAction
{
    disable = 0,
    destroy = 1,
}

/// <summary>Ends an object when the event at the end of its death animation calls <see cref="DeathFinished"/>.</summary>
public sealed class AnimationDeathHandler : Component
{
    public AnimationEndAction action = AnimationEndAction.disable;

    public void DeathFinished()
    {
        if (action == AnimationEndAction.destroy) Destroy(gameObject);
        else gameObject.SetActive(false);
    }
}
