namespace Quellmoor.Engine.UI;

/// <summary>A region of a texture shown by an <see cref="Image"/>, in the texture's pixels (same rows as <see cref="Texture2D.GetPixel"/>).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF? rect = null)
    {
        this.texture = texture;
        this.rect = rect ?? new RectF(0, 0, texture.width, texture.height);
    }

    public Texture texture { get; }
    public RectF rect { get; }
    public string name { get; set; } = "sprite";

    public static Sprite Create(Texture texture, RectF? rect = null) => new(texture, rect);

    internal RectF UvRect
    {
        get
        {
            float w = texture.width, h = texture.height;
            return w <= 0 || h <= 0 ? new RectF(0, 0, 1, 1) : new RectF(rect.x / w, rect.y / h, rect.width / w, rect.height / h);
        }
    }
}

/// <summary>
/// A coloured rect, optionally showing a sprite, with rounded corners and a fill cut (bars, radial timers).
/// <see cref="fillOrigin"/> 1 fills from the right (horizontal) or the top (vertical); radial fills run clockwise from
/// the top unless <see cref="fillClockwise"/> is false.
/// </summary>
public sealed class Image : Graphic
{
    private float m_fillAmount = 1f;

    public Sprite? sprite { get; set; }
    /// <summary>Shortcut to show a whole texture: reads the sprite's texture, and setting it makes a sprite of it.</summary>
    public Texture? texture
    {
        get => sprite?.texture;
        set => sprite = value is null ? null : new Sprite(value);
    }
    public FillMethod fillMethod { get; set; } = FillMethod.None;
    public float fillAmount { get => m_fillAmount; set => m_fillAmount = Math.Clamp(value, 0f, 1f); }
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    /// <summary>Corner radius in canvas units.</summary>
    public float cornerRadius { get; set; }
    /// <summary>Shrinks the drawn rect to the sprite's aspect, centred in the rect.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Sizes the rect to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new System.Numerics.Vector2(sprite.rect.width, sprite.rect.height);
    }

    internal override void Populate(UiDrawList list, in UiSpace space, float alpha, RectF? clip)
    {
        var r = space.WorldRect;
        var s = sprite;
        if (preserveAspect && s is not null && s.rect.width > 0 && s.rect.height > 0 && r.width > 0 && r.height > 0)
            r = FitAspect(r, s.rect.width / s.rect.height);
        if (!Visible(r, clip)) return;
        var col = FinalColor(alpha);
        if (col.a <= 0) return;
        if (fillMethod != FillMethod.None && m_fillAmount <= 0) return;
        list.Add(new UiDrawCommand
        {
            kind = s is null ? UiDrawKind.Rect : UiDrawKind.Texture,
            rect = r,
            color = col,
            cornerRadius = cornerRadius * Math.Min(space.sx, space.sy),
            texture = s?.texture,
            uvRect = s?.UvRect ?? new RectF(0, 0, 1, 1),
            fillMethod = fillMethod,
            fillAmount = fillMethod == FillMethod.None ? 1f : m_fillAmount,
            fillReverse = fillMethod == FillMethod.Radial360 ? !fillClockwise : fillOrigin == 1,
            clip = clip,
        });
    }

    internal static RectF FitAspect(RectF r, float aspect)
    {
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new RectF(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new RectF(r.x, r.y + (r.height - h) / 2, r.width, h);
    }
}
