using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>A sector's fake shadow, switched off where the layer below would show it on nothing.</summary>
public sealed class DisableShadow : Component
{
    public GameObject? shadowBody;

    public void Enable() => shadowBody?.SetActive(true);

    public void Disable() => shadowBody?.SetActive(false);
}
