using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// Keeps a two-point line between two transforms (each with a world offset); with <see cref="fixedFirstPosition"/>
/// the first end stays where the first transform was at the start (a spider's thread hangs from a fixed point).
/// </summary>
public sealed class stickyLine : Component
{
    public bool fixedFirstPosition;
    public Transform? first, second;
    public Vector3 firstOffset, secondOffset;
    public LineRenderer? LR;
    public Vector3 initialFirst;

    protected override void Start()
    {
        LR ??= GetComponent<LineRenderer>();
        if (first is not null) initialFirst = first.position + firstOffset;
        if (LR is not null && LR.positionCount < 2) LR.positionCount = 2;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (LR is null) return;
        if (first is not null && !first.IsDestroyed) LR.SetPosition(0, fixedFirstPosition ? initialFirst : first.position + firstOffset);
        if (second is not null && !second.IsDestroyed) LR.SetPosition(1, second.position + secondOffset);
    }
}
