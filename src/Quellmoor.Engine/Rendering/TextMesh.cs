using System.Numerics;
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Rendering;

/// <summary>
/// Text standing in the world. The text lies in the transform's x–y plane, reading along +x, seen from a camera
/// looking along the transform's +z; with <see cref="billboard"/> it turns to face the camera instead. The anchor
/// says which point of the text block sits at the transform's position, and lines align to the anchor's side.
/// </summary>
public sealed class TextMesh : Component, ISlotted
{
    int ISlotted.Slot { get; set; } = -1;

    public string text { get; set; } = "";
    /// <summary>World height of one line (before the transform's scale).</summary>
    public float characterSize { get; set; } = 1f;
    /// <summary>Pixel size glyphs are drawn from: sharpness only, the world size comes from <see cref="characterSize"/>.</summary>
    public int fontSize { get; set; } = 64;
    public float lineSpacing { get; set; } = 1f;
    public TextAnchor anchor { get; set; } = TextAnchor.MiddleCenter;
    public Color color { get; set; } = Color.white;
    /// <summary>A rim round the glyphs in this colour (its alpha times the text's); none while transparent.</summary>
    public Color outlineColor { get; set; } = new(0, 0, 0, 0);
    /// <summary>Width of the outline as a share of a line's height.</summary>
    public const float OUTLINE_WIDTH = 0.06f;
    /// <summary>Turn toward the camera every frame rather than face along the transform.</summary>
    public bool billboard { get; set; }

    /// <summary>Fraction of the block's width and height left of and above the anchor point (0, 0.5 or 1 each).</summary>
    public static Vector2 AnchorPivot(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => new(0, 0), TextAnchor.UpperCenter => new(0.5f, 0), TextAnchor.UpperRight => new(1, 0),
        TextAnchor.MiddleLeft => new(0, 0.5f), TextAnchor.MiddleCenter => new(0.5f, 0.5f), TextAnchor.MiddleRight => new(1, 0.5f),
        TextAnchor.LowerLeft => new(0, 1), TextAnchor.LowerCenter => new(0.5f, 1), _ => new(1, 1),
    };

    protected override void OnEnable() => RenderWorld.For(Runtime).texts.Add(this);
    protected override void OnDisable() => RenderWorld.For(Runtime).texts.Remove(this);
}
