using System.Collections;
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Level;

namespace Quellmoor.Gameplay;

/// <summary>
/// A spider on its thread. It waits at the top, lets itself down <see cref="blocksDown"/> layers to half a unit above
/// the floor, sits, climbs back, and starts again. Touching its thread makes it drop to the floor at double speed and
/// walk to and fro there between <see cref="angleLeft"/> and <see cref="angleRight"/> for the rest of the level.
/// Landing on its weak part kills it; its damaging part hurts the player. A template that gives no parts gets the
/// default ones (<see cref="SpiderRig"/>); absurd data is clamped (1 to <see cref="MAX_BLOCKS"/> blocks, speeds
/// taken by size), so a spider never stalls a frame, at worst it stays where it is.
/// </summary>
public sealed partial class Spider : DormantBehaviour, IMovingDanger
{
    public const float BLOCK_HEIGHT = 2.0f;
    public const int MAX_BLOCKS = 900;
    /// <summary>A weak or damaging hit closer than this to the last accepted one is ignored (the two share the clock).</summary>
    public const float HIT_TIME_DELAY = 0.2f;

    public enum States
    {
        WaitingTop = 0,
        Down = 1,
        Standing = 2,
        Up = 3,
        Falling = 4,
        MovingRight = 5,
        MovingLeft = 6,
    }

    public States state = States.WaitingTop;
    public bool isDead;
    public Animator? animator;
    public int blocksDown = 1;
    public Vector3 upPosition, downPosition;
    public float speed = 2;
    public float timerFloat = 1;
    public float timerSeat = 1;
    public float time;
    public float angleLeft, angleRight, currentAngle;
    public float angleSpeed = 30;
    public BoxCollider? webCollider;
    public PlayerCollider? net, damaging, weak;
    public float lastHitTime = float.NegativeInfinity;
    public Transform? body;
    public bool startLeft;

    private bool upKnown;
    private bool subscribed;

    public bool HasFallen => state is States.Falling or States.MovingRight or States.MovingLeft;

    /// <summary>Raised once, when the spider dies.</summary>
    public event Action<Spider>? Died;

    /// <summary>Takes the level's record, then sets up (the set-up runs again when the spider starts).</summary>
    public void Init(SpiderData data)
    {
        blocksDown = data.blocksDown;
        timerSeat = data.waitAtBottom;
        speed = data.speed;
        timerFloat = data.waitAtTop;
        angleSpeed = data.angleSpeed;
        angleLeft = MathF.Abs(data.angleLeft);
        angleRight = -MathF.Abs(data.angleRight);
        startLeft = data.startLeft;
        Setup();
    }

    protected override void Start() => Setup();

    private void Setup()
    {
        body ??= transform.Find("Body") ?? (transform.childCount > 0 ? transform.GetChild(0) : transform);
        SpiderRig.Ensure(this);
        blocksDown = Math.Clamp(blocksDown, 1, MAX_BLOCKS);
        // the body's place at the first set-up is the top; a second set-up must not take a lowered body for it
        if (!upKnown)
        {
            upPosition = body.localPosition;
            upKnown = true;
        }
        downPosition = upPosition + new Vector3(0, -BLOCK_HEIGHT * blocksDown + 0.5f, 0);
        animator ??= GetComponentInChildren<Animator>(true);
        animator?.SetFloat("floorSpeed", angleSpeed / 30f);
        currentAngle = 0;
        Subscribe();
    }

    private void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        if (net is not null) net.PlayerHit += NetHit;
        if (weak is not null) weak.PlayerHit += WeakHit;
        if (damaging is not null) damaging.PlayerHit += DamagingHit;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        if (net is not null) net.PlayerHit -= NetHit;
        if (weak is not null) weak.PlayerHit -= WeakHit;
        if (damaging is not null) damaging.PlayerHit -= DamagingHit;
    }

    // Bad data must not run a spider backwards: speeds count by their size, and a speed that is no number stands.
    private static float Rate(float value) => float.IsFinite(value) ? MathF.Abs(value) : 0;

    protected override bool Idle => isDead || body is null;

    protected override void Run(float dt)
    {
        switch (state)
        {
            case States.WaitingTop:
                time += dt;
                if (time >= timerFloat) Leave(States.Down, go: false);
                break;
            case States.Down:
                var down = MoveBody(downPosition, Rate(speed) * dt);
                FitThread();
                if (down) Leave(States.Standing, go: true);
                break;
            case States.Standing:
                time += dt;
                if (time >= timerSeat) Leave(States.Up, go: true);
                break;
            case States.Up:
                var up = MoveBody(upPosition, Rate(speed) * dt);
                FitThread();
                if (up) Leave(States.WaitingTop, go: false);
                break;
            case States.Falling:
                if (MoveBody(downPosition, 2 * Rate(speed) * dt)) Walk(startLeft ? States.MovingLeft : States.MovingRight);
                break;
            case States.MovingRight:
                if (TurnTowards(angleRight, dt)) Walk(States.MovingLeft);
                break;
            case States.MovingLeft:
                if (TurnTowards(angleLeft, dt)) Walk(States.MovingRight);
                break;
        }
    }

    private void Leave(States next, bool go)
    {
        time = 0;
        state = next;
        if (go) animator?.SetTrigger("go");
    }

    private void Walk(States next)
    {
        state = next;
        animator?.SetTrigger("go");
        body!.localRotation = MathUtil.Yaw(next == States.MovingRight ? 0 : 180);
    }

    /// <summary>Moves the body towards a local point; true once it is there.</summary>
    private bool MoveBody(Vector3 target, float step)
    {
        var b = body!;
        b.localPosition = MathUtil.MoveTowards(b.localPosition, target, step);
        return Vector3.Distance(b.localPosition, target) <= float.Epsilon;
    }

    /// <summary>Turns the spider round the tower towards an angle; true once it is there.</summary>
    private bool TurnTowards(float target, float dt)
    {
        var limit = Rate(angleSpeed) * dt;
        var diff = target - currentAngle;
        if (MathF.Abs(diff) <= limit)
        {
            transform.Rotate(Vector3.UnitY, diff);
            currentAngle = target;
            return true;
        }
        var step = MathF.CopySign(limit, diff);
        if (step != 0) transform.Rotate(Vector3.UnitY, step);
        currentAngle += step;
        return MathF.Abs(target - currentAngle) <= float.Epsilon;
    }

    /// <summary>
    /// The thread reaches from the top down to the body: its box spans the distance the body has gone. It is fitted
    /// after the body moved, so that it never lags a frame behind the body it holds.
    /// </summary>
    private void FitThread()
    {
        if (webCollider is null) return;
        var d = upPosition - body!.localPosition;
        // a new size rebuilds the collider's shape: it follows the body in steps of a few centimetres, and
        // exactly once the body stops
        var settled = Vector3.Distance(body.localPosition, state == States.Up ? upPosition : downPosition) <= float.Epsilon;
        if (MathF.Abs(webCollider.size.Y - d.Y) < THREAD_STEP && !settled) return;
        if (webCollider.size.Y == d.Y) return;
        webCollider.Set(webCollider.center with { Y = d.Y / 2 + 0.5f }, webCollider.size with { Y = d.Y });
    }

    /// <summary>How far the body moves before its thread's collider is fitted again.</summary>
    public const float THREAD_STEP = 0.1f;

    public void Fall()
    {
        state = States.Falling;
        animator?.SetBool("fallen", true);
        net?.gameObject.SetActive(false);
    }

    public void Die()
    {
        if (isDead) return;
        isDead = true;
        var walking = state is States.MovingRight or States.MovingLeft;
        if (!walking && body is not null && isActiveAndEnabled) StartCoroutine(DeadFall());
        SoundCues.PlayNpcDeath(body?.position ?? transform.position);
        GameManager.Instance?.Stats?.Kill(EnemyType.Spider);
        net?.gameObject.SetActive(false);
        damaging?.gameObject.SetActive(false);
        weak?.gameObject.SetActive(false);
        animator?.SetBool("death", true);
        Died?.Invoke(this);
    }

    // A spider killed while hanging drops to the floor it was heading for; one killed on the floor stays.
    private IEnumerator DeadFall()
    {
        Debug.Log(string.Format("{0} dead fall {1}", name, Vector3.Distance(body!.localPosition, downPosition)));
        if (!(Rate(speed) > 0)) yield break; // it cannot fall: it stays where it died
        var endOfFrame = new WaitForEndOfFrame();
        while (body is not null && !body.IsDestroyed)
        {
            yield return endOfFrame;
            if (body.IsDestroyed || MoveBody(downPosition, 2 * Rate(speed) * Time.deltaTime)) yield break;
        }
    }

    private void NetHit(object? sender, GameObject player)
    {
        Debug.Log(name + " HIT NET");
        if (!isDead && !HasFallen) Fall();
    }

    private bool AcceptHit()
    {
        if (isDead) return false;
        var now = Time.time;
        if (now - lastHitTime <= HIT_TIME_DELAY) return false;
        lastHitTime = now;
        return true;
    }

    private void WeakHit(object? sender, GameObject player)
    {
        Debug.Log(name + " HIT WEAK");
        if (AcceptHit()) Die();
    }

    private void DamagingHit(object? sender, GameObject player)
    {
        Debug.Log(name + " HIT DAMAGING");
        if (!AcceptHit()) return;
        var pc = player.GetComponent<PlayerController>() ?? player.GetComponentInParent<PlayerController>();
        if (pc is null)
        {
            Debug.Log(name + " Weak zone hit but no PlayerController");
            return;
        }
        pc.TakeDamage(gameObject, 1);
    }

    protected override void OnEnable() => DangerMap.Add(this);
    protected override void OnDisable() => DangerMap.Remove(this);

    public bool TryGetDanger(out Danger danger)
    {
        danger = default;
        if (isDead || body is null) return false;
        var speed = state switch
        {
            States.MovingRight => -MathF.Abs(angleSpeed),
            States.MovingLeft => MathF.Abs(angleSpeed),
            _ => 0f,
        };
        danger = new Danger(body.position, 0.7f, float.IsFinite(speed) ? speed : 0, this);
        return true;
    }
}
