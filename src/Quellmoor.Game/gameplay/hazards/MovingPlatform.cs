using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// Swings its object (a moving platform or a bad moving box, pivot on the axis) round the tower between two end
/// angles, <see cref="angleLeft"/> one way and <see cref="angleRight"/> the other from where it was built, at
/// <see cref="speed"/> degrees per second, waiting <see cref="waitTime"/> at each end. At each arrival and
/// departure the animator (if any) gets "go"; on departure its particles play. Call <see cref="Reset"/> once the
/// values are set.
/// </summary>
public sealed class MovingPlatform : DormantBehaviour, IMovingDanger
{
    public float waitTime = 1;
    public bool moveToLeft;
    public float speed = 25;
    public float angleLeft, angleRight;
    public Vector3 current, left, right;
    public float timer;
    public Animator? animator;
    public List<ParticleSystem> particles = new();

    private bool reset;
    private Engine.Physics.Collider? harm;

    /// <summary>Raised when the object sets off towards the other end (true: to the left).</summary>
    public event Action<bool>? Departed;

    public void Reset()
    {
        reset = true;
        animator = GetComponent<Animator>();
        particles = GetComponentsInChildren<ParticleSystem>(true);
        harm = GetComponentsInChildren<Engine.Physics.Collider>(true).Find(c => c.CompareTag("Bad"));
        current = transform.localEulerAngles;
        left = current + new Vector3(0, angleLeft, 0);
        right = current + new Vector3(0, -angleRight, 0);
    }

    protected override void Start()
    {
        if (!reset) Reset();
    }

    protected override bool Idle => !(speed > 0);

    protected override void Run(float dt)
    {
        var target = moveToLeft ? left : right;
        if (current != target)
        {
            current = MathUtil.MoveTowards(current, target, speed * dt);
            transform.localEulerAngles = current;
            if (current == target)
            {
                animator?.SetTrigger("go");
                timer = 0;
            }
            return;
        }
        timer += dt;
        if (timer < waitTime) return;
        moveToLeft = !moveToLeft;
        animator?.SetTrigger("go");
        Effects.Play(particles);
        Departed?.Invoke(moveToLeft);
    }

    protected override void OnEnable() => DangerMap.Add(this);
    protected override void OnDisable() => DangerMap.Remove(this);

    /// <summary>A bad moving box is a danger where its harmful body is; a plain moving platform is none.</summary>
    public bool TryGetDanger(out Danger danger)
    {
        danger = default;
        if (harm is null || harm.IsDestroyed || !harm.enabled) return false;
        var target = moveToLeft ? left : right;
        var moving = speed > 0 && current != target;
        var sign = MathF.Sign(target.Y - current.Y);
        danger = new Danger(harm.bounds.center, 0.75f, moving ? sign * speed : 0, this);
        return true;
    }
}
