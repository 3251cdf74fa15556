using System.Numerics;

namespace Quellmoor.Engine.Core;

/// <summary>
/// Local position, rotation and scale under a parent. World values are computed lazily and cached; a change
/// marks this node and every descendant dirty and bumps <see cref="WorldStamp"/>, which colliders compare to
/// know when their pose must be pushed to physics. Writing the value a local property already holds changes nothing.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private Transform? m_parent;
    private readonly List<Transform> children = new();
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool dirty = true;
    // the world rotation is kept like the matrix: worked out again only after something above moved
    private bool rotationDirty = true;
    private Quaternion worldRotation = Quaternion.Identity;
    private static long stampSource;
    // static colliders on this node, told when the node moves so physics need not poll every collider's stamp
    internal Physics.Collider? firstWatcher;

    internal Transform(GameObject owner) { gameObject = owner; }

    /// <summary>Changes whenever this node's world pose may have changed.</summary>
    public long WorldStamp { get; private set; } = Interlocked.Increment(ref stampSource);

    public Transform? parent => m_parent;
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => m_localPosition;
        set
        {
            // animations and hazards write the same values frame after frame: those move nothing below
            if (Same(value, m_localPosition)) return;
            m_localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => m_localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Same(q, m_localRotation)) return;
            m_localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => m_localScale;
        set
        {
            if (Same(value, m_localScale)) return;
            m_localScale = value;
            MarkDirty();
        }
    }

    // bit for bit, so that a signed zero or a NaN written over another still counts as a change
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>Euler angles in degrees, applied z, then x, then y (roll, pitch, yaw).</summary>
    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => localRotation = MathUtil.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (dirty)
            {
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                localToWorld = parent is null ? local : local * parent.localToWorldMatrix;
                dirty = false;
            }
            return localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => parent is null ? localPosition : Vector3.Transform(localPosition, parent.localToWorldMatrix);
        set => localPosition = parent is null ? value : Vector3.Transform(value, parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get
        {
            if (parent is null) return m_localRotation;
            if (rotationDirty)
            {
                worldRotation = parent.rotation * m_localRotation;
                rotationDirty = false;
            }
            return worldRotation;
        }
        set => localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    /// <summary>Product of the local scales up the chain; exact while no rotated parent is scaled unevenly.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    /// <summary>The object's +z axis in world space (cameras look along it).</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Turns about an axis by degrees; in world space unless <paramref name="local"/>.</summary>
    public void Rotate(Vector3 axis, float degrees, bool local = true)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees);
        if (local) localRotation = localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 eulerDegrees) => localRotation = localRotation * MathUtil.Euler(eulerDegrees);

    public void Translate(Vector3 delta, bool world = false) => position += world ? delta : TransformDirection(delta);

    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(Vector3.Normalize(dir), worldUp ?? Vector3.UnitY);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        var wasActive = gameObject.activeInHierarchy;
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        var rt = gameObject.Runtime;
        if (parent is not null) parent.children.Remove(this);
        else rt?.RemoveRoot(gameObject);
        m_parent = newParent;
        if (parent is not null) parent.children.Add(this);
        else rt?.AddRoot(gameObject);
        if (worldPositionStays)
        {
            position = wp; rotation = wr;
            var ps = parent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Safe(ws.X, ps.X), Safe(ws.Y, ps.Y), Safe(ws.Z, ps.Z));
        }
        MarkDirty();
        var isActive = gameObject.activeInHierarchy;
        if (wasActive != isActive) PropagateActive(isActive);
    }

    private static float Safe(float a, float b) => b == 0 ? a : a / b;

    public void SetAsFirstSibling()
    {
        if (parent is null) return;
        parent.children.Remove(this);
        parent.children.Insert(0, this);
    }

    public void SetAsLastSibling()
    {
        if (parent is null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children) if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    internal void RemoveChild(Transform child) => children.Remove(child);

    internal void MarkDirty()
    {
        dirty = true;
        rotationDirty = true;
        WorldStamp = Interlocked.Increment(ref stampSource);
        for (var w = firstWatcher; w is not null; w = w.nextWatcher) w.TransformMoved();
        foreach (var c in children) c.MarkDirty();
    }

    /// <summary>
    /// Called on the node whose activeInHierarchy just flipped: every component below it is enabled or disabled,
    /// parents before children. Children that are inactive themselves were not active before and stay so.
    /// </summary>
    internal void PropagateActive(bool active)
    {
        var comps = gameObject.Components;
        if (comps.Count > 1)
        {
            // callbacks may add or remove components on this object, so walk a copy
            var copy = new Component[comps.Count];
            for (var i = 0; i < copy.Length; i++) copy[i] = comps[i];
            foreach (var c in copy)
            {
                if (active) c.Activate(); else c.Deactivate();
            }
        }
        if (children.Count == 0) return;
        foreach (var child in children.ToArray())
            if (child.gameObject.activeSelf && !child.gameObject.IsDestroyed) child.PropagateActive(active);
    }
}
