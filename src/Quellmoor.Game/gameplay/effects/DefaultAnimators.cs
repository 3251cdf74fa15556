using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;

namespace Quellmoor.Gameplay;

/// <summary>
/// The animations an object gets when its template brings no animator of its own: small procedural clips with the
/// states, triggers and booleans the behaviours drive ("go", "death", "fallen", the jumper's "move"). They animate
/// scale only, never position or turn, because the behaviours move and turn the same transforms.
/// </summary>
public static class DefaultAnimators
{
    /// <summary>Walk (a waddle) and death (flattens and vanishes, then the object is handed to its death handler).</summary>
    public static Animator AddCat(Component enemy)
    {
        var host = enemy.gameObject;
        var body = BodyOf(enemy.transform);
        var baseScale = body.localScale;
        var anim = Track(host.AddComponent<Animator>());
        anim.AddState("walk", new AnimationClip("cat walk", 0.45f, loop: true)
            .LocalScale(body, t => baseScale * new Vector3(1 + 0.05f * AnimationClip.Pulse(t), 1 - 0.07f * AnimationClip.Pulse(t), 1)));
        anim.AddState("death", new AnimationClip("cat death", 0.5f)
            .LocalScale(body, t =>
            {
                var flat = t < 0.35f ? t / 0.35f : 1;
                var gone = t < 0.35f ? 1 : 1 - (t - 0.35f) / 0.65f;
                return baseScale * new Vector3(1 + 0.4f * flat, 1 - 0.8f * flat, 1 + 0.4f * flat) * MathF.Max(0, gone);
            }))
            .AddEvent(1f, () => DeathHandlerOf(host).DeathFinished());
        anim.AddAnyStateTransition("death").WhenTrigger("death");
        return anim;
    }

    /// <summary>Hanging (breathing), walking on the floor once fallen, and death (curls up and vanishes).</summary>
    public static Animator AddSpider(Component spider, Transform body)
    {
        var baseScale = body.localScale;
        var anim = Track(spider.gameObject.AddComponent<Animator>());
        anim.AddState("hang", new AnimationClip("spider hang", 1.2f, loop: true)
            .LocalScale(body, t => baseScale * (1 + 0.04f * AnimationClip.Pulse(t))));
        anim.AddState("walk", new AnimationClip("spider walk", 0.3f, loop: true)
            .LocalScale(body, t => baseScale * new Vector3(1 + 0.06f * AnimationClip.Pulse(t), 1 - 0.06f * AnimationClip.Pulse(t), 1)));
        anim.AddState("dead", new AnimationClip("spider death", 0.6f)
            .LocalScale(body, t => baseScale * MathF.Max(0, 1 - t) * new Vector3(1.2f, 1 - 0.6f * t, 1.2f)));
        anim.AddTransition("hang", "walk").WhenBool("fallen", true);
        anim.AddAnyStateTransition("dead").WhenBool("death", true);
        return anim;
    }

    /// <summary>
    /// Spikes: hidden, a quick thrust out (<paramref name="extendTime"/>), extended, a slower fold back
    /// (<paramref name="hideTime"/>); each "go" starts the next move.
    /// </summary>
    public static Animator AddSpikes(GameObject spikes, Vector3 hiddenPosition, Vector3 hiddenScale, Vector3 outPosition, Vector3 outScale,
        float extendTime, float hideTime)
    {
        var t = spikes.transform;
        var anim = spikes.AddComponent<Animator>(); // the spikes pause and settle it themselves
        anim.AddState("hidden", Rest("spikes hidden"));
        anim.AddState("extending", new AnimationClip("spikes out", extendTime)
            .LocalPosition(t, AnimationClip.Between(hiddenPosition, outPosition, Ease.OutQuad))
            .LocalScale(t, AnimationClip.Between(hiddenScale, outScale, Ease.OutQuad)));
        anim.AddState("extended", Rest("spikes extended"));
        anim.AddState("hiding", new AnimationClip("spikes in", hideTime)
            .LocalPosition(t, AnimationClip.Between(outPosition, hiddenPosition, Ease.InOutQuad))
            .LocalScale(t, AnimationClip.Between(outScale, hiddenScale, Ease.InOutQuad)));
        anim.AddTransition("hidden", "extending").WhenTrigger("go");
        anim.AddTransition("extending", "extended").AfterExitTime();
        anim.AddTransition("extended", "hiding").WhenTrigger("go");
        anim.AddTransition("hiding", "hidden").AfterExitTime();
        return anim;
    }

    /// <summary>
    /// A spring: at rest, and "move" (a squash and overshoot) on "go". Only the height changes: the pad's pivot may
    /// sit on the tower axis, where a wider scale would push it out of the ring.
    /// </summary>
    public static Animator AddJumper(GameObject jumper, Transform spring)
    {
        var baseScale = spring.localScale;
        var anim = Track(jumper.AddComponent<Animator>());
        anim.AddState("idle", Rest("jumper idle"));
        anim.AddState("move", new AnimationClip("jumper spring", 0.35f)
            .LocalScale(spring, t =>
            {
                var k = t < 0.25f ? 1 - 0.45f * (t / 0.25f) : 0.55f + 0.45f * Easing.Evaluate(Ease.OutElastic, (t - 0.25f) / 0.75f);
                return baseScale with { Y = baseScale.Y * k };
            }));
        anim.AddTransition("idle", "move").WhenTrigger("go");
        anim.AddTransition("move", "idle").AfterExitTime();
        return anim;
    }

    /// <summary>A gift: a slow breath, and on "go" a swell before it bursts.</summary>
    public static Animator AddGift(GameObject gift, Transform shell)
    {
        var baseScale = shell.localScale;
        var anim = Track(gift.AddComponent<Animator>());
        anim.AddState("idle", new AnimationClip("gift idle", 1.4f, loop: true)
            .LocalScale(shell, t => baseScale * (1 + 0.05f * AnimationClip.Pulse(t))));
        anim.AddState("open", new AnimationClip("gift open", 0.5f)
            .LocalScale(shell, t => baseScale * (1 + 0.35f * Easing.Evaluate(Ease.InQuad, t)) * new Vector3(1, 1 - 0.15f * MathF.Sin(t * 18), 1)));
        anim.AddTransition("idle", "open").WhenTrigger("go");
        return anim;
    }

    private static Animator Track(Animator a)
    {
        Dormancy.Track(a);
        return a;
    }

    // A resting state: the pose is what the last move left, so nothing is written frame after frame.
    private static AnimationClip Rest(string name) => new AnimationClip(name, 1f, loop: true);

    /// <summary>The part a behaviour turns round the tower moves the body; the body is what looks alive.</summary>
    internal static Transform BodyOf(Transform root) => root.Find("Body") ?? (root.childCount > 0 ? root.GetChild(0) : root);

    private static AnimationDeathHandler DeathHandlerOf(GameObject host) =>
        host.GetComponent<AnimationDeathHandler>() ?? host.AddComponent<AnimationDeathHandler>();
}
