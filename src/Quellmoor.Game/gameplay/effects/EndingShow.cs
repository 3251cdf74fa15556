using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Level;

namespace Quellmoor.Gameplay;

/// <summary>
/// Makes the end of an attempt land before its result window opens. On a death the character's figure stays behind
/// in its fail pose, squashed on a splat, and the camera gives a short shake; on a win it plays its win pose in a
/// burst of confetti while the finish ring lights up. The result is held for a beat (<see cref="AfterBeat"/>); a
/// click or a key skips the rest of it.
/// </summary>
public sealed class EndingShow : Component
{
    public const float DEATH_BEAT = 0.9f, WIN_BEAT = 1.3f;
    public const float SHAKE_TIME = 0.3f, SHAKE_DEGREES = 1.8f;
    private const float SQUASH_TIME = 0.12f;

    public PlayerController? player;
    public TowerEditor? tower;
    public Transform? cameraTransform;

    private float endsAt = -1;
    private Action? pending;
    private bool won;
    private float shakeLeft;
    private Quaternion cameraRest;
    private Transform? figure;
    private float squashAge = -1;
    private readonly List<Material> lit = new();
    private float litAge;

    /// <summary>Whether an ending is on show and the result still waits for it.</summary>
    public bool Holding => endsAt >= 0 && Time.time < endsAt;

    /// <summary>Runs <paramref name="action"/> once the scene's ending has had its beat (at once when none is on show).</summary>
    public static void AfterBeat(Action action)
    {
        var show = Engine.Core.Object.FindObjectOfType<EndingShow>();
        if (show is null || show.IsDestroyed || !show.Holding) action();
        else show.pending += action;
    }

    protected override void Start()
    {
        if (player is not null) player.Died += OnDied;
    }

    private void OnDied(PlayerController p)
    {
        // the character's object goes with the death; its figure stays to show the fail pose
        if (p.skin is { } skin && !skin.IsDestroyed)
        {
            skin.SetParent(tower?.transform, true);
            figure = skin;
            squashAge = 0;
            skin.GetComponentInChildren<Animator>()?.SetTrigger("fail");
        }
        var splat = EffectTemplates.DeathSplat.Instantiate();
        splat.transform.position = p.transform.position - new Vector3(0, TowerGeometry.BALL_RADIUS * 0.9f, 0);
        splat.transform.SetParent(tower?.transform, true);
        if (cameraTransform is not null && shakeLeft <= 0) cameraRest = cameraTransform.localRotation;
        shakeLeft = SHAKE_TIME;
        Hold(DEATH_BEAT);
    }

    private void OnWon(PlayerController p)
    {
        won = true;
        p.GetComponent<PlayerSkinLoader>()?.bodyAnimator?.SetTrigger("win");
        var confetti = EffectTemplates.WinConfetti.Instantiate();
        confetti.transform.position = p.transform.position + new Vector3(0, 0.6f, 0);
        if (tower?.finish is { } finish)
        {
            foreach (var r in finish.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.sharedMaterial is not { } shared) continue;
                var copy = new Material(shared);
                r.sharedMaterial = copy;
                lit.Add(copy);
            }
        }
        Hold(WIN_BEAT);
    }

    private void Hold(float beat) => endsAt = Time.time + beat;

    protected override void Update()
    {
        if (!won && player is { IsDestroyed: false } p && GameManager.Instance?.Stats?.Result == RoundStats.WON) OnWon(p);
        if (endsAt < 0) return;
        if (Holding && (Input.GetMouseButtonDown(0) || Input.anyKeyDown)) endsAt = Time.time;
        if (figure is { IsDestroyed: false } && squashAge >= 0 && squashAge < SQUASH_TIME)
        {
            squashAge = Math.Min(SQUASH_TIME, squashAge + Time.deltaTime);
            var k = squashAge / SQUASH_TIME;
            figure.localScale = Vector3.Lerp(Vector3.One, new Vector3(1.45f, 0.45f, 1.45f), k);
        }
        if (lit.Count > 0)
        {
            litAge += Time.deltaTime;
            var glow = 0.45f + 0.35f * MathF.Sin(litAge * 9);
            foreach (var m in lit) m.emission = new Color(glow, glow * 0.85f, glow * 0.3f);
        }
        if (!Holding) Release();
    }

    protected override void LateUpdate()
    {
        if (shakeLeft <= 0 || cameraTransform is null || cameraTransform.IsDestroyed) return;
        shakeLeft -= Time.deltaTime;
        if (shakeLeft <= 0)
        {
            cameraTransform.localRotation = cameraRest;
            return;
        }
        var k = shakeLeft / SHAKE_TIME * SHAKE_DEGREES;
        var t = Time.time * 60;
        cameraTransform.localRotation = cameraRest * MathUtil.Euler(MathF.Sin(t * 1.3f) * k, MathF.Sin(t * 1.7f + 1) * k, 0);
    }

    private void Release()
    {
        var run = pending;
        pending = null;
        run?.Invoke();
    }

    // a scene left during the beat still opens its result, unless the game is quitting: there is nothing to open it on
    protected override void OnDestroy()
    {
        if (player is not null) player.Died -= OnDied;
        if (Runtime is { QuitRequested: true }) pending = null;
        else Release();
    }
}
