namespace Quellmoor.Engine;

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
}

public sealed class MeshRenderer : Renderer { }
