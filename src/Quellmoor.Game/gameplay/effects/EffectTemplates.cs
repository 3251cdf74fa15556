using System.Numerics;
using Assets.Scripts.Utils;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// The small effects of play: the splat under a bounce, the score popup, the burst of a box, a gift and a bullet,
/// the shards of a weak platform, and the magnet and battery auras round the character. Kept short and soft so
/// that they mark what happened without hiding the next layer.
/// </summary>
public static class EffectTemplates
{
    private static readonly Material splatMaterial = Parts.Glass("splat", new Color(1, 1, 1, 0.7f), 1);
    private static readonly Material flashMaterial = Parts.Glass("flash", Parts.Hex("#FFB347").WithAlpha(0.85f), 2);
    private static readonly Material magnetMaterial = Parts.Glass("magnet aura", new Color(1, 1, 1, 0.75f), 3);
    private static readonly Material batteryMaterial = Parts.Glass("battery aura", Parts.Hex("#9BFF6A").WithAlpha(0.22f), 3);
    private static readonly Material batteryRing = Parts.Glass("battery ring", Parts.Hex("#E9FF5A").WithAlpha(0.8f), 4);

    private static Mesh? splatMesh, flashMesh, magnetRing, batteryShell, batteryBolt, chip;

    private static Mesh SplatMesh => splatMesh ??= Primitives.Cylinder(0.55f, 0.02f, 10);
    private static Mesh FlashMesh => flashMesh ??= Primitives.Sphere(0.3f, 8, 6);
    private static Mesh MagnetRing => magnetRing ??= Parts.Combine("magnet ring",
        (Primitives.Torus(0.78f, 0.045f, 20, 5), Matrix4x4.Identity, Parts.Hex("#FF4D6D")),
        (Primitives.Sphere(0.09f, 6, 4), Parts.At(0.78f, 0, 0), Parts.Hex("#4DA3FF")),
        (Primitives.Sphere(0.09f, 6, 4), Parts.At(-0.78f, 0, 0), Parts.Hex("#4DA3FF")));
    private static Mesh BatteryShell => batteryShell ??= Primitives.Sphere(0.74f, 12, 8);
    private static Mesh BatteryBolt => batteryBolt ??= Primitives.Torus(0.8f, 0.035f, 18, 4);
    private static Mesh Chip => chip ??= Primitives.Box(new Vector3(0.22f, 0.08f, 0.16f));

    /// <summary>The splat left under each bounce (the player destroys it after a second).</summary>
    public static readonly Template BounceSplat = new("BounceSplat", p =>
    {
        var root = new GameObject("BounceSplat", p);
        var disc = Parts.Show("Splat", root.transform, SplatMesh, splatMaterial);
        var fade = disc.AddComponent<Fader>();
        fade.lifetime = 0.32f;
        fade.startScale = 0.35f;
        fade.endScale = 1.35f;
        fade.destroyAtEnd = false;
        Burst(root.transform, "Drops", 7, new Color(1, 1, 1, 0.95f), new Color(0.85f, 0.95f, 1, 0.9f), speed: new(1.2f, 2.4f),
            size: new(0.05f, 0.09f), life: new(0.25f, 0.4f), gravity: 12, shape: ParticleShape.Hemisphere);
        return root;
    });

    /// <summary>The popup of a score: a gold number rising over the character. The player sets the number.</summary>
    public static readonly Template ScorePopup = new("ScorePopup", p =>
    {
        var root = new GameObject("ScorePopup", p);
        root.AddComponent<ScorePopup>();
        var text = new GameObject("Text", root.transform).AddComponent<TextMesh>();
        text.characterSize = 0.55f;
        text.fontSize = 96;
        text.billboard = true;
        text.color = Parts.Hex("#FFD23F");
        // a dark rim keeps the gold number readable on every theme's sky and tower
        text.outlineColor = Parts.Hex("#3A2410").WithAlpha(0.9f);
        text.text = "0";
        return root;
    });

    /// <summary>Wood chips of a breaking box.</summary>
    public static readonly Template BoxBurst = new("BoxBurst", p =>
    {
        var root = new GameObject("BoxBurst", p);
        Burst(root.transform, "Chips", 16, Parts.Hex("#C98B4B"), Parts.Hex("#7A4A22"), speed: new(2.5f, 5f),
            size: new(0.12f, 0.22f), life: new(0.45f, 0.8f), gravity: 14, shape: ParticleShape.Hemisphere);
        for (var i = 0; i < 4; i++)
        {
            var piece = Parts.Show("Plank", root.transform, Chip);
            piece.GetComponent<MeshRenderer>()!.sharedMaterial = Parts.Painted;
            var d = piece.AddComponent<Debris>();
            var a = i * 90f + 20f;
            d.velocity = new Vector3(MathF.Cos(a * MathUtil.Deg2Rad) * 2.2f, 3.5f + i * 0.4f, MathF.Sin(a * MathUtil.Deg2Rad) * 2.2f);
            d.spin = new Vector3(300 + 60 * i, 200, 90 * i);
            d.lifetime = 0.8f;
        }
        return root;
    });

    /// <summary>Confetti of an opening gift.</summary>
    public static readonly Template GiftBurst = new("GiftBurst", p =>
    {
        var root = new GameObject("GiftBurst", p);
        string[] colours = ["#FF5D8F", "#FFD23F", "#3EC8C0", "#8F6BFF"];
        for (var i = 0; i < colours.Length; i++)
        {
            var c = Parts.Hex(colours[i]);
            var ps = Burst(root.transform, "Confetti" + i, 7, c, c * 0.85f, speed: new(2.5f, 5.5f), size: new(0.08f, 0.15f),
                life: new(0.7f, 1.1f), gravity: 5, shape: ParticleShape.Hemisphere);
            ps.drag = 1.6f;
        }
        return root;
    });

    private static readonly Material deathSplatMaterial = Parts.Glass("death splat", Parts.Hex("#FF4F5A").WithAlpha(0.85f), 1);

    /// <summary>The splat of a death: a wide stain that spreads under the character and a spray of drops.</summary>
    public static readonly Template DeathSplat = new("DeathSplat", p =>
    {
        var root = new GameObject("DeathSplat", p);
        var disc = Parts.Show("Stain", root.transform, SplatMesh, deathSplatMaterial);
        var fade = disc.AddComponent<Fader>();
        fade.lifetime = 0.25f;
        fade.startScale = 0.6f;
        fade.endScale = 2.6f;
        fade.destroyAtEnd = false;
        Burst(root.transform, "Drops", 22, Parts.Hex("#FF4F5A"), Parts.Hex("#FFFFFF"), speed: new(2.5f, 5.5f),
            size: new(0.08f, 0.16f), life: new(0.35f, 0.6f), gravity: 14, shape: ParticleShape.Hemisphere);
        return root;
    });

    /// <summary>The confetti of a win: a big burst in four colours that drifts down slowly.</summary>
    public static readonly Template WinConfetti = new("WinConfetti", p =>
    {
        var root = new GameObject("WinConfetti", p);
        string[] colours = ["#FF5D8F", "#FFD23F", "#3EC8C0", "#8F6BFF"];
        for (var i = 0; i < colours.Length; i++)
        {
            var c = Parts.Hex(colours[i]);
            var ps = Burst(root.transform, "Confetti" + i, 26, c, c * 0.85f, speed: new(4f, 9f), size: new(0.2f, 0.34f),
                life: new(1.3f, 2f), gravity: 4, shape: ParticleShape.Hemisphere);
            ps.drag = 1.4f;
        }
        return root;
    });

    /// <summary>Sparks and a flash where a bullet burst.</summary>
    public static readonly Template BulletHit = new("BulletHit", p =>
    {
        var root = new GameObject("BulletHit", p);
        Burst(root.transform, "Sparks", 14, Parts.Hex("#FFE066"), Parts.Hex("#FF7B39"), speed: new(2f, 4.5f), size: new(0.06f, 0.12f),
            life: new(0.2f, 0.45f), gravity: 6, shape: ParticleShape.Sphere);
        var flash = Parts.Show("Flash", root.transform, FlashMesh, flashMaterial);
        var fade = flash.AddComponent<Fader>();
        fade.lifetime = 0.22f;
        fade.startScale = 0.6f;
        fade.endScale = 2.0f;
        return root;
    });

    /// <summary>The pieces of a weak platform that shattered: they tumble down and vanish.</summary>
    public static readonly Template Shards = new("Shards", p =>
    {
        var root = new GameObject("Shards", p);
        var rnd = Utils.Random;
        for (var i = 0; i < 6; i++)
        {
            var a = -6f + 2.4f * i;
            var r = 3.5f + 1.1f * (i % 3);
            var piece = Parts.Show("Shard", root.transform, Chip);
            piece.transform.localPosition = new Vector3(r * MathF.Cos(a * MathUtil.Deg2Rad), -0.15f, -r * MathF.Sin(a * MathUtil.Deg2Rad));
            piece.transform.localScale = new Vector3(2.4f, 1.6f, 2.4f);
            var d = piece.AddComponent<Debris>();
            d.velocity = new Vector3((float)rnd.NextDouble() - 0.5f, 1.5f + (float)rnd.NextDouble(), (float)rnd.NextDouble() - 0.5f);
            d.spin = new Vector3(120 + 40 * i, 80 * i, 60);
            d.lifetime = 1.1f;
        }
        return root;
    });

    /// <summary>Two magnet rings round the character, turning against each other.</summary>
    public static readonly Template MagnetAura = new("MagnetAura", p =>
    {
        var root = new GameObject("MagnetAura", p);
        var aura = root.AddComponent<Aura>();
        var a = Parts.Show("RingA", root.transform, MagnetRing, magnetMaterial);
        var b = Parts.Show("RingB", root.transform, MagnetRing, magnetMaterial);
        b.transform.localRotation = MathUtil.Euler(90, 0, 0);
        aura.rings = [a.transform, b.transform];
        aura.spin = 160;
        return root;
    });

    /// <summary>A glowing shell with a crackling ring while the battery protects the character.</summary>
    public static readonly Template BatteryAura = new("BatteryAura", p =>
    {
        var root = new GameObject("BatteryAura", p);
        var aura = root.AddComponent<Aura>();
        Parts.Show("Shell", root.transform, BatteryShell, batteryMaterial);
        var ring = Parts.Show("Ring", root.transform, BatteryBolt, batteryRing);
        ring.transform.localRotation = MathUtil.Euler(20, 0, 10);
        aura.rings = [ring.transform];
        aura.spin = 220;
        aura.pulse = 0.12f;
        aura.period = 0.45f;
        return root;
    });

    private static ParticleSystem Burst(Transform parent, string name, int count, Color a, Color b, FloatRange speed, FloatRange size,
        FloatRange life, float gravity, ParticleShape shape)
    {
        var go = new GameObject(name, parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.startColor = new ColorRange(a, b);
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.startLifetime = life;
        ps.gravity = new Vector3(0, -gravity, 0);
        ps.shape = shape;
        ps.endColor = new Color(1, 1, 1, 0);
        ps.endSizeMultiplier = 0.4f;
        var burst = go.AddComponent<ParticleBurst>();
        burst.count = count;
        burst.onStart = true;
        return ps;
    }
}
