using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;

namespace Quellmoor.Gameplay;

/// <summary>
/// Bonuses a gift can spawn when its tower came with no asset set (tests, the gallery). The tower's own templates
/// take precedence; these follow the same layout: pivot on the axis, body on the character's circle, the body
/// carrying the trigger tagged "Bonus" and the <see cref="Bonus"/>.
/// </summary>
public static class CollectibleTemplates
{
    public const float BONUS_HEIGHT = 0.75f;

    private static readonly Material shine = new("bonus shine", Color.white) { emission = new Color(0.22f, 0.18f, 0.05f) };
    private static Mesh? coin, magnet, battery;

    /// <summary>
    /// The inner disc is 0.02 thicker than the rim, so it stands 0.01 proud on both faces and stays
    /// visible.
    /// </summary>
    private static Mesh CoinMesh => coin ??= Parts.Combine("coin",
        (Primitives.Cylinder(0.38f, 0.1f, 12), Parts.At(Vector3.Zero, new Vector3(90, 0, 0)), Parts.Hex("#FFC93C")),
        (Primitives.Cylinder(0.26f, 0.12f, 12), Parts.At(Vector3.Zero, new Vector3(90, 0, 0)), Parts.Hex("#E39B14")));

    /// <summary>
    /// The arms' outer edges lie at 0.2 + 0.08 = 0.28, flush with the ends of the 0.56 wide
    /// crossbar.
    /// </summary>
    private static Mesh MagnetMesh => magnet ??= Parts.Combine("magnet",
        (Primitives.Box(new Vector3(0.16f, 0.5f, 0.16f)), Parts.At(-0.2f, 0.05f, 0), Parts.Hex("#E63946")),
        (Primitives.Box(new Vector3(0.16f, 0.5f, 0.16f)), Parts.At(0.2f, 0.05f, 0), Parts.Hex("#E63946")),
        (Primitives.Box(new Vector3(0.56f, 0.16f, 0.16f)), Parts.At(0, -0.22f, 0), Parts.Hex("#E63946")),
        (Primitives.Box(new Vector3(0.17f, 0.12f, 0.17f)), Parts.At(-0.2f, 0.33f, 0), Parts.Hex("#E9EEF5")),
        (Primitives.Box(new Vector3(0.17f, 0.12f, 0.17f)), Parts.At(0.2f, 0.33f, 0), Parts.Hex("#E9EEF5")));

    private static Mesh BatteryMesh => battery ??= Parts.Combine("battery",
        (Primitives.Cylinder(0.2f, 0.55f, 8), Matrix4x4.Identity, Parts.Hex("#4CD964")),
        (Primitives.Cylinder(0.205f, 0.16f, 8), Parts.At(0, -0.2f, 0), Parts.Hex("#2B2F4A")),
        (Primitives.Cylinder(0.08f, 0.1f, 6), Parts.At(0, 0.32f, 0), Parts.Hex("#D9DEE8")));

    public static readonly Template Coin = Make("Coin", BonusType.Coin, () => CoinMesh);
    public static readonly Template Magnet = Make("Magnet", BonusType.Magnet, () => MagnetMesh);
    public static readonly Template Battery = Make("Battery", BonusType.Battery, () => BatteryMesh);

    /// <summary>
    /// Takes the mesh as a function so that setting up the static templates builds no geometry.
    /// </summary>
    private static Template Make(string name, BonusType type, Func<Mesh> mesh) => new(name, p =>
    {
        var root = new GameObject(name, p);
        // The offset sits on the body, not the root, so turning the root carries the bonus round
        // the ring.
        var body = Parts.Show(name + "Body", root.transform, mesh(), shine, new Vector3(HazardTemplates.RING_RADIUS, BONUS_HEIGHT, 0));
        body.tag = Bonus.TAG;
        var trigger = body.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.45f;
        body.AddComponent<Bonus>().type = type;
        var spin = body.AddComponent<Rotator>();
        spin.speed = 140;
        spin.randomSetupInitial = true;
        return root;
    });
}
