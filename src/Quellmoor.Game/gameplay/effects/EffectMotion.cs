using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;

namespace Quellmoor.Gameplay;

/// <summary>
/// Grows and fades its object over <see cref="lifetime"/> seconds (scale from <see cref="startScale"/> to
/// <see cref="endScale"/> times the built scale, alpha of its renderers from 1 to 0), then destroys it when asked.
/// The splat under a bounce and the flash of a hit are this.
/// </summary>
public sealed class Fader : Component
{
    public float lifetime = 0.4f;
    public float startScale = 0.5f, endScale = 1.3f;
    public bool destroyAtEnd = true;
    public Ease ease = Ease.OutQuad;

    private float age;
    private Vector3 baseScale;
    private readonly List<(Material m, float a)> materials = new();

    protected override void Start()
    {
        baseScale = transform.localScale;
        foreach (var r in GetComponentsInChildren<MeshRenderer>())
            if (r.material is { } m) materials.Add((m, m.color.a));
        Apply(0);
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        var t = lifetime > 0 ? MathUtil.Clamp01(age / lifetime) : 1;
        Apply(t);
        if (t >= 1 && destroyAtEnd) Destroy(gameObject);
    }

    private void Apply(float t)
    {
        var k = Easing.Evaluate(ease, t);
        transform.localScale = baseScale * MathUtil.LerpUnclamped(startScale, endScale, k);
        foreach (var (m, a) in materials) m.color = m.color.WithAlpha(a * (1 - t));
    }
}

/// <summary>A score popup: rises, swells a little and fades out, then it is gone.</summary>
public sealed class ScorePopup : Component
{
    public float lifetime = 0.9f;
    public float rise = 1.4f;

    private float age;
    private Vector3 start;
    private TextMesh? text;
    private Color color;

    protected override void Start()
    {
        start = transform.localPosition;
        text = GetComponentInChildren<TextMesh>();
        if (text is not null) color = text.color;
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        var t = MathUtil.Clamp01(age / lifetime);
        transform.localPosition = start + new Vector3(0, rise * Easing.Evaluate(Ease.OutCubic, t), 0);
        var pop = t < 0.15f ? 0.6f + 0.6f * Easing.Evaluate(Ease.OutBack, t / 0.15f) : 1.2f - 0.2f * (t - 0.15f) / 0.85f;
        transform.localScale = new Vector3(pop, pop, pop);
        if (text is not null) text.color = color.WithAlpha(color.a * (t < 0.6f ? 1 : 1 - (t - 0.6f) / 0.4f));
        if (t >= 1) Destroy(gameObject);
    }
}

/// <summary>A power-up aura: spins its rings and breathes while the power-up runs.</summary>
public sealed class Aura : Component
{
    public float spin = 90;
    public float pulse = 0.08f;
    public float period = 0.8f;
    public Transform[] rings = [];

    private float age;
    private Vector3 baseScale;

    protected override void Awake() => baseScale = transform.localScale;

    protected override void OnEnable() => age = 0;

    protected override void Update()
    {
        age += Time.deltaTime;
        var k = 1 + pulse * MathF.Sin(age / period * MathF.Tau);
        transform.localScale = baseScale * k;
        for (var i = 0; i < rings.Length; i++)
            rings[i].Rotate(i % 2 == 0 ? Vector3.UnitY : Vector3.UnitX, spin * (i % 2 == 0 ? 1 : -0.7f) * Time.deltaTime);
    }
}
