namespace Quellmoor.Engine.Rendering;

public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Base of components the backend draws.</summary>
public abstract class Renderer : Component
{
    private Material? m_material;
    private bool ownsMaterial;

    /// <summary>The shared material; changing it changes every renderer that shares it.</summary>
    public Material? sharedMaterial { get => m_material; set { m_material = value; ownsMaterial = false; } }

    /// <summary>This renderer's own copy of its material, made on first access.</summary>
    public Material? material
    {
        get
        {
            if (m_material is not null && !ownsMaterial) { m_material = new Material(m_material); ownsMaterial = true; }
            return m_material;
        }
        set { m_material = value; ownsMaterial = true; }
    }

    public bool castShadows { get; set; } = true;
    /// <summary>Order among transparent renderers (higher drawn later).</summary>
    public int sortingOrder { get; set; }

    /// <summary>World-space box around what this renderer draws (used for culling).</summary>
    public abstract Bounds bounds { get; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material, culled by the mesh bounds.</summary>
public sealed class MeshRenderer : Renderer, ISlotted
{
    private MeshFilter? filter;
    int ISlotted.Slot { get; set; } = -1;

    /// <summary>The mesh drawn: the object's MeshFilter mesh.</summary>
    internal Mesh? DrawnMesh
    {
        get
        {
            if (filter is null || filter.IsDestroyed) filter = gameObject.GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var m = DrawnMesh;
            if (m is null) return new Bounds(transform.position, System.Numerics.Vector3.Zero);
            return m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    protected override void OnEnable() => RenderWorld.For(Runtime).meshRenderers.Add(this);
    protected override void OnDisable() => RenderWorld.For(Runtime).meshRenderers.Remove(this);
}
