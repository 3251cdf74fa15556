namespace Quellmoor.Engine.UI;

/// <summary>Shows a whole texture (a <see cref="RenderTexture"/> a camera draws into, or a <see cref="Texture2D"/>) through a uv window.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture { get; set; }
    /// <summary>The part of the texture shown, in 0..1 units.</summary>
    public RectF uvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Populate(UiDrawList list, in UiSpace space, float alpha, RectF? clip)
    {
        var r = space.WorldRect;
        if (!Visible(r, clip)) return;
        var col = FinalColor(alpha);
        if (col.a <= 0) return;
        list.Add(UiDrawCommand.Whole(texture is null ? UiDrawKind.Rect : UiDrawKind.Texture, r, col, clip) with
        {
            texture = texture,
            uvRect = uvRect,
        });
    }
}
