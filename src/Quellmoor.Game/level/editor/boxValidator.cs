using Quellmoor.Engine;

namespace Quellmoor.Level.Editor;

/// <summary>A hand-placed box of a group: its local height and its turn about the vertical axis, degrees.</summary>
public sealed class Box
{
    public float y;
    public float angle;
}

/// <summary>The boxes of a group, as its parent collects them.</summary>
public sealed class Container
{
    public Box[] boxes = [];
}

/// <summary>
/// Snaps a hand-placed box to the grid boxes stand on: whole heights and turns in steps of 20 degrees (halves to
/// the even neighbour). The parent of a group (<see cref="isPapa"/>) collects its boxes, in the order they are
/// found, whenever one of them snaps.
/// </summary>
public sealed class boxValidator : Component
{
    public const float ANGLE_STEP = 20f;

    public bool isPapa;
    public Container? cont;
    private (System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) lastChecked;
    private bool checkedOnce;

    /// <summary>Call when the box's values were edited by hand.</summary>
    public void OnValidate() => Check(force: true);

    protected override void Update() => Check(force: false);

    private void Check(bool force)
    {
        if (isPapa) return;
        var t = transform;
        var now = (t.localPosition, t.localRotation);
        if (!force && checkedOnce && now == lastChecked) return;
        Snap(t);
        lastChecked = (t.localPosition, t.localRotation);
        checkedOnce = true;
        NearestPapa()?.Rebuild();
    }

    /// <summary>Rounds the height to a whole number and the turn to a multiple of 20 degrees.</summary>
    public static void Snap(Transform t)
    {
        var p = t.localPosition;
        t.localPosition = p with { Y = MathF.Round(p.Y, MidpointRounding.ToEven) };
        var e = t.localEulerAngles;
        // read back from a rotation, 30 degrees may come out as 29.99998: judge the turn to a thousandth
        var q = MathF.Round(e.Y, 3) / ANGLE_STEP;
        if (q - MathF.Floor(q) != 0) t.localEulerAngles = e with { Y = MathF.Round(q, MidpointRounding.ToEven) * ANGLE_STEP };
    }

    private boxValidator? NearestPapa()
    {
        for (var p = transform.parent; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<boxValidator>() is { } v) return v;
        return null;
    }

    /// <summary>Collects one box per descendant that is not a group parent, depth first.</summary>
    public void Rebuild()
    {
        cont ??= new Container();
        var boxes = new List<Box>();
        Collect(transform, boxes);
        cont.boxes = boxes.ToArray();
    }

    private static void Collect(Transform t, List<Box> into)
    {
        foreach (var child in t.Children)
        {
            if (child.gameObject.GetComponent<boxValidator>() is { isPapa: false })
                into.Add(new Box { y = child.localPosition.Y, angle = child.localEulerAngles.Y });
            Collect(child, into);
        }
    }
}
