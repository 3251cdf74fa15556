using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;

namespace Quellmoor.Gameplay;

/// <summary>
/// What the five characters are made of: low-poly primitives in vertex colours, placed on a "Pose" node that the
/// animations move, and an animator whose triggers "idle", "win", "fail" and "welcome" switch between four states
/// of the same names. A character stands about a ball's height (0.9) round its centre and looks along +x, the
/// way the game's camera sees the bouncing character.
/// </summary>
internal static class SkinKit
{
    public const string IDLE = "idle", WIN = "win", FAIL = "fail", WELCOME = "welcome";
    public static readonly string[] Triggers = [IDLE, WIN, FAIL, WELCOME];

    private static readonly Dictionary<string, Mesh> meshes = new();

    /// <summary>A mesh built once per name and shared by every copy of the character.</summary>
    public static Mesh Shared(string name, Func<Mesh> build)
    {
        lock (meshes)
        {
            if (!meshes.TryGetValue(name, out var m)) meshes[name] = m = build();
            return m;
        }
    }

    public static GameObject Part(string name, Transform parent, Mesh mesh, Vector3 position, Vector3? euler = null, Vector3? scale = null)
    {
        var go = Parts.Show(name, parent, mesh);
        go.transform.localPosition = position;
        if (euler is { } e) go.transform.localRotation = MathUtil.Euler(e);
        if (scale is { } s) go.transform.localScale = s;
        return go;
    }

    /// <summary>A node without a look, to group parts that move together.</summary>
    public static Transform Node(string name, Transform parent, Vector3 position, Vector3? euler = null)
    {
        var t = new GameObject(name, parent).transform;
        t.localPosition = position;
        if (euler is { } e) t.localRotation = MathUtil.Euler(e);
        return t;
    }

    /// <summary>
    /// An eye: a white ball with a dark pupil and a glint, looking along +x. Returns the node that a blink
    /// squashes (its y scale).
    /// </summary>
    public static Transform Eye(string name, Transform parent, Vector3 position, float size, Color? iris = null)
    {
        var node = Node(name, parent, position);
        var mesh = Shared("eye " + size + (iris?.ToString() ?? ""), () => Parts.Combine("eye",
            (Primitives.Sphere(size, 10, 8), Matrix4x4.Identity, Color.white),
            (Primitives.Sphere(size * 0.55f, 8, 6), Parts.At(size * 0.62f, 0, 0), iris ?? Parts.Hex("#22223A")),
            (Primitives.Sphere(size * 0.2f, 6, 4), Parts.At(size * 0.98f, size * 0.32f, size * 0.22f), Color.white)));
        Part("Ball", node, mesh, Vector3.Zero);
        return node;
    }

    public static Mesh Ball(string name, float radius, Color color, int segments = 12, int rings = 8) =>
        Shared(name, () => Primitives.Sphere(radius, segments, rings, color));

    /// <summary>The four states and their triggers; "welcome" plays once and settles into "idle".</summary>
    public static Animator Rig(GameObject root, AnimationClip idle, AnimationClip win, AnimationClip fail, AnimationClip welcome)
    {
        var anim = root.AddComponent<Animator>();
        anim.AddState(IDLE, idle);
        anim.AddState(WIN, win);
        anim.AddState(FAIL, fail);
        anim.AddState(WELCOME, welcome);
        foreach (var t in Triggers) anim.AddAnyStateTransition(t).WhenTrigger(t).canTransitionToSelf = true;
        anim.AddTransition(WELCOME, IDLE).AfterExitTime();
        anim.defaultState = IDLE;
        return anim;
    }

    /// <summary>A hop of <paramref name="height"/> over the clip: up and down once, eased like a throw.</summary>
    public static float Hop(float t, float height) => height * 4 * t * (1 - t);

    /// <summary>0 → 1 over the first part of a clip, then held.</summary>
    public static float In(float t, float until) => Easing.Evaluate(Ease.OutCubic, MathUtil.Clamp01(t / until));

    public static float Wave(float t, float cycles) => MathF.Sin(t * cycles * MathF.Tau);

    /// <summary>A blink: eyes shut for a moment at <paramref name="at"/> of each pass.</summary>
    public static float Blink(float t, float at = 0.82f) => MathF.Abs(t - at) < 0.035f ? 0.12f : 1f;
}
