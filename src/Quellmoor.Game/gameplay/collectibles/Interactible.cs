using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Gameplay;

/// <summary>A sector piece that can be switched off: any type but <see cref="SectorType.Absent"/> shows it and makes it solid.</summary>
public sealed class Interactible : Component
{
    private SectorType type;

    public SectorType Type
    {
        get => type;
        set
        {
            type = value;
            var on = value != SectorType.Absent;
            if (GetComponent<MeshRenderer>() is { } r) r.enabled = on;
            if (GetComponent<MeshCollider>() is { } c) c.enabled = on;
        }
    }
}
