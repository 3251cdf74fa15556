using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// Fires a bullet every <see cref="shootInterval"/> seconds (at least 0.1) that circles the tower at
/// <see cref="bulletSpeed"/> degrees per second, to the left unless the shooter was flipped. Bullets pass
/// <see cref="ignoreBody"/> (the shooter's own barrel). A template without a bullet shoots the default one.
/// </summary>
public sealed class Shooter : DormantBehaviour, IMovingDanger
{
    public const float MIN_INTERVAL = 0.1f;

    public float shootInterval = 1;
    public float timer;
    public float bulletSpeed = 20;
    public GameObject? ignoreBody;
    public Template? bullet;

    public bool left { get; private set; } = true;

    /// <summary>Raised with every bullet fired.</summary>
    public event Action<Bullet>? Fired;

    protected override void Start()
    {
        if (!(shootInterval >= MIN_INTERVAL)) shootInterval = MIN_INTERVAL; // also a NaN
        bullet ??= HazardTemplates.Bullet;
        if (ignoreBody is null && transform.childCount > 0) ignoreBody = transform.GetChild(0).gameObject;
    }

    // far from the character a shooter holds its fire: nobody is there, and bullets are bodies to simulate
    protected override bool HoldsWhileFar => true;

    protected override void Run(float dt)
    {
        timer += dt;
        if (timer < shootInterval) return;
        Shoot();
        timer = 0;
    }

    /// <summary>
    /// Shoots the other way: the barrel (the first child) turns over — a left-handed shooter's barrel lies
    /// along (90°, 0, 0) two units up, a right-handed one's along (−90°, 0, 0) at the base. Those poses are for a
    /// barrel held on the tower's axis; a barrel that stands out on the ring itself is turned half round about the
    /// ring's radius through its own middle instead, which points it the other way where it stands.
    /// </summary>
    public void Flip()
    {
        var wasLeft = left;
        left = !left;
        if (transform.childCount == 0) return;
        var barrel = transform.GetChild(0);
        var p = barrel.localPosition;
        if (p.X * p.X + p.Z * p.Z > 0.25f)
        {
            var radial = Vector3.Normalize(new Vector3(p.X, 0, p.Z));
            barrel.localRotation = Quaternion.CreateFromAxisAngle(radial, MathF.PI) * barrel.localRotation;
            return;
        }
        if (wasLeft)
        {
            barrel.localEulerAngles = new Vector3(90, 0, 0);
            barrel.localPosition = new Vector3(0, 2, 0);
        }
        else
        {
            barrel.localEulerAngles = new Vector3(-90, 0, 0);
            barrel.localPosition = Vector3.Zero;
        }
    }

    public void Shoot()
    {
        var template = bullet ?? HazardTemplates.Bullet;
        var go = template.Instantiate(transform.parent);
        go.transform.localPosition = transform.localPosition;
        go.transform.localRotation = transform.localRotation;
        var b = go.GetComponentInChildren<Bullet>(true);
        if (b is not null)
        {
            b.speed = left ? bulletSpeed : -bulletSpeed;
            b.ignore = ignoreBody?.transform;
            Fired?.Invoke(b);
        }
        SoundCues.PlayNearPlayer(SoundCues.BLOCK_SHOOT, Util.GetTowerPos(transform.position, transform.eulerAngles.Y));
    }

    protected override void OnEnable() => DangerMap.Add(this);
    protected override void OnDisable() => DangerMap.Remove(this);

    /// <summary>A shooter is a danger only just before it fires: a bullet comes out of its barrel.</summary>
    public bool TryGetDanger(out Danger danger)
    {
        danger = default;
        if (!isActiveAndEnabled || shootInterval - timer > WARNING) return false;
        // the pivot is on the tower's axis: the shot comes out on the character's circle
        danger = new Danger(transform.TransformPoint(new Vector3(HazardTemplates.RING_RADIUS, HazardTemplates.SHOT_HEIGHT, 0)), 0.8f, 0, this);
        return true;
    }

    /// <summary>How long before a shot the barrel counts as dangerous.</summary>
    public const float WARNING = 0.6f;
}
