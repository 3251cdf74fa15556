namespace Quellmoor.Engine.UI;

/// <summary>Clips everything below this object to its rect: drawing and the pointer alike.</summary>
public sealed class RectMask : Component
{
    private RectTransform? rt;

    protected override void OnEnable()
    {
        rt = RectTransform.Ensure(gameObject);
        rt.clipCount++;
    }

    protected override void OnDisable()
    {
        if (rt is not null) rt.clipCount--;
    }
}
