using System.Numerics;
using Quellmoor.Engine.Async;

namespace Quellmoor.Engine.Animation;

/// <summary>
/// A procedural animation: tracks that are functions of normalised time (0 at the start, 1 at the end) and write
/// straight into transforms, colours or anything else. Sampling applies every track in the order added.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<Action<float>> tracks = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length), "a clip must last some time");
        this.name = name; this.length = length; isLooping = loop;
    }

    public string name { get; }
    /// <summary>Seconds at speed 1.</summary>
    public float length { get; }
    public bool isLooping { get; }

    public void Sample(float normalizedTime)
    {
        foreach (var t in tracks) t(normalizedTime);
    }

    /// <summary>Any function of normalised time.</summary>
    public AnimationClip Track(Action<float> apply) { tracks.Add(apply); return this; }

    public AnimationClip LocalPosition(Transform target, Func<float, Vector3> curve) => Track(t => target.localPosition = curve(t));
    public AnimationClip LocalScale(Transform target, Func<float, Vector3> curve) => Track(t => target.localScale = curve(t));
    public AnimationClip LocalRotation(Transform target, Func<float, Quaternion> curve) => Track(t => target.localRotation = curve(t));
    /// <summary>Euler degrees, applied z, then x, then y.</summary>
    public AnimationClip LocalEuler(Transform target, Func<float, Vector3> curve) => Track(t => target.localRotation = MathUtil.Euler(curve(t)));

    /// <summary>The renderer's own material colour (the shared material stays untouched).</summary>
    public AnimationClip Color(Renderer target, Func<float, Color> curve) => Track(t =>
    {
        var m = target.material;
        if (m is not null) m.color = curve(t);
    });

    /// <summary>Only the alpha of the renderer's own material colour.</summary>
    public AnimationClip Alpha(Renderer target, Func<float, float> curve) => Track(t =>
    {
        var m = target.material;
        if (m is not null) m.color = m.color.WithAlpha(curve(t));
    });

    /// <summary>Eases <paramref name="from"/> to <paramref name="to"/> over the clip.</summary>
    public static Func<float, Vector3> Between(Vector3 from, Vector3 to, Ease ease = Ease.Linear) =>
        t => Vector3.Lerp(from, to, Easing.Evaluate(ease, t));

    /// <summary>Out and back: 0 at both ends, 1 at the middle, smooth (for bobs and pulses).</summary>
    public static float Pulse(float t) => 0.5f - 0.5f * MathF.Cos(t * MathF.Tau);
}
