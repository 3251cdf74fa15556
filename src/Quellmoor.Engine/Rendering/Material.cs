using System.Numerics;

namespace Quellmoor.Engine.Rendering;

/// <summary>How a surface looks: colour, optional texture with offset and scale, transparency and lighting.</summary>
public sealed class Material
{
    private static int idSource;

    public Material(string name = "material", Color? color = null)
    {
        this.name = name;
        this.color = color ?? Color.white;
    }

    public Material(Material source)
    {
        name = source.name + " (instance)";
        color = source.color; mainTexture = source.mainTexture; mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale; transparent = source.transparent; unlit = source.unlit;
        emission = source.emission; doubleSided = source.doubleSided; renderQueue = source.renderQueue;
    }

    public string name { get; set; }
    public int Id { get; } = Interlocked.Increment(ref idSource);
    public Color color { get; set; }
    public Texture? mainTexture { get; set; }
    public Vector2 mainTextureOffset { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.One;
    /// <summary>Drawn after opaque geometry, blended by alpha, without writing depth.</summary>
    public bool transparent { get; set; }
    /// <summary>Ignores the light (backgrounds, effects).</summary>
    public bool unlit { get; set; }
    /// <summary>Added to the lit colour (glows).</summary>
    public Color emission { get; set; } = Color.black;
    /// <summary>Draws both sides of each triangle (flat cards, open shapes).</summary>
    public bool doubleSided { get; set; }
    /// <summary>Order among transparent materials: a higher queue is drawn later, whatever the distance.</summary>
    public int renderQueue { get; set; }
}
