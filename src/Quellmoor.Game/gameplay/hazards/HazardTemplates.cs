using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;

namespace Quellmoor.Gameplay;

/// <summary>
/// Objects that hazards make themselves while playing. Like every tower template, a bullet's pivot is on the tower
/// axis and its body out on the character's circle, so turning the pivot flies the body round the tower.
/// </summary>
public static class HazardTemplates
{
    /// <summary>Radius of the circle the character bounces on.</summary>
    public const float RING_RADIUS = Quellmoor.Level.TowerGeometry.PLAYER_RADIUS;
    /// <summary>Height of a shot above its layer's platforms: the character's middle at the bottom of its bounce.</summary>
    public const float SHOT_HEIGHT = 0.55f;

    private static readonly Material shotGlow = new("shot", Color.white) { emission = Parts.Hex("#FF6A3D") * 0.55f };
    private static Mesh? shotMesh;

    private static Mesh ShotMesh => shotMesh ??= Parts.Combine("shot",
        (Primitives.Sphere(0.2f, 8, 6), Matrix4x4.Identity, Parts.Hex("#FF8A3D")),
        (Primitives.Sphere(0.12f, 6, 4), Parts.At(0, 0.05f, 0.06f), Parts.Hex("#FFE08A")),
        (Primitives.Torus(0.24f, 0.035f, 12, 4), Parts.At(Vector3.Zero, new Vector3(90, 0, 0)), Parts.Hex("#3A2E4F")));

    /// <summary>
    /// The default shot: a glowing orb that spins as it flies; a trigger on a body without gravity that the bullet
    /// turns itself (a kinematic body gets no contacts with the tower's still colliders).
    /// </summary>
    public static readonly Template Bullet = new("Bullet", p =>
    {
        var root = new GameObject("Bullet", p);
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var bullet = root.AddComponent<Bullet>();
        var body = Parts.Show("Body", root.transform, ShotMesh, shotGlow, new Vector3(RING_RADIUS, SHOT_HEIGHT, 0));
        var trigger = body.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.26f;
        var spin = body.AddComponent<Rotator>();
        spin.speed = 540;
        spin.axis = Vector3.UnitX;
        bullet.body = body.transform;
        return root;
    });
}
