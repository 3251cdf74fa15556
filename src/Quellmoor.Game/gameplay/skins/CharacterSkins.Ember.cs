/*
 * Builds a small dragon under the pose node and gives it four animations. Wings, crest, tail and
 * eyes hang on nodes of their own, so that the clips can move them apart from the body. Three
 * local helpers drive the wings, flame and eyes, while the clips set the pose and tail directly.
 * Every clip sets these same transforms, so nothing carries over from the clip before; a new
 * moving part needs a value in all four.
 */
using System.Numerics;
using Quellmoor.Engine;
using static Quellmoor.Gameplay.SkinKit;

namespace Quellmoor.Gameplay;

public static partial class CharacterSkins
{
    private static readonly Material flameGlow = new("ember flame", Color.white) { unlit = true };

    /// <summary>Ember, a hatchling dragon: hot-headed, its crest a little flame that burns brighter when it is happy.</summary>
    private static void BuildEmber(GameObject root, Transform pose)
    {
        Part("Body", pose, Shared("ember body", () => Parts.Combine("ember body",
            (Primitives.Sphere(0.43f, 14, 10), Matrix4x4.Identity, H("#FF5A4E")),
            (Primitives.Sphere(0.28f, 10, 8), Parts.At(V(0.22f, -0.14f, 0), scale: V(0.7f, 0.9f, 1f)), H("#FFC7A1")),
            (Primitives.Sphere(0.16f, 8, 6), Parts.At(V(0.36f, -0.04f, 0), scale: V(0.9f, 0.65f, 1.1f)), H("#FF7A6B")),
            (Primitives.Sphere(0.025f, 4, 3), Parts.At(V(0.5f, 0.0f, 0.05f)), H("#8A1F1A")),
            (Primitives.Sphere(0.025f, 4, 3), Parts.At(V(0.5f, 0.0f, -0.05f)), H("#8A1F1A")),
            (Primitives.Cone(0.06f, 0.2f, 5), Parts.At(V(-0.04f, 0.4f, 0.16f), V(-20, 0, 25)), H("#FFF1D6")),
            (Primitives.Cone(0.06f, 0.2f, 5), Parts.At(V(-0.04f, 0.4f, -0.16f), V(20, 0, 25)), H("#FFF1D6")),
            (Primitives.Sphere(0.09f, 6, 4), Parts.At(V(0.1f, -0.42f, 0.14f), scale: V(1.3f, 0.45f, 1f)), H("#C23A30")),
            (Primitives.Sphere(0.09f, 6, 4), Parts.At(V(0.1f, -0.42f, -0.14f), scale: V(1.3f, 0.45f, 1f)), H("#C23A30")))), Vector3.Zero);
        var eyes = Node("Eyes", pose, V(0.3f, 0.15f, 0));
        var left = Eye("EyeL", eyes, V(0, 0, 0.14f), 0.08f, H("#3A1A0A"));
        var right = Eye("EyeR", eyes, V(0, 0, -0.14f), 0.08f, H("#3A1A0A"));
        // The flame's cones sit above this node's origin, so scaling the node makes the flame grow
        // mainly upwards from the head.
        var crest = Node("Crest", pose, V(-0.12f, 0.36f, 0));
        Parts.Show("Flame", crest, Shared("ember flame", () => Parts.Combine("ember flame",
            (Primitives.Cone(0.1f, 0.3f, 6), Parts.At(V(0, 0.13f, 0), V(0, 0, 15)), H("#FF9F1C")),
            (Primitives.Cone(0.07f, 0.24f, 6), Parts.At(V(0.05f, 0.1f, 0.06f), V(15, 0, 5)), H("#FFD23F")),
            (Primitives.Cone(0.07f, 0.22f, 6), Parts.At(V(0.05f, 0.1f, -0.06f), V(-15, 0, 5)), H("#FFE97A")))), flameGlow);
        var wingMesh = Shared("ember wing", () => Primitives.Cone(0.16f, 0.3f, 3, H("#8F3FD1")));
        var wingL = Node("WingL", pose, V(-0.22f, 0.12f, 0.3f));
        Part("Wing", wingL, wingMesh, V(0, 0.08f, 0.1f), V(60, 0, 0), V(1, 1, 0.25f));
        var wingR = Node("WingR", pose, V(-0.22f, 0.12f, -0.3f));
        Part("Wing", wingR, wingMesh, V(0, 0.08f, -0.1f), V(-60, 0, 0), V(1, 1, 0.25f));
        var tail = Node("Tail", pose, V(-0.4f, -0.22f, 0));
        Part("Tip", tail, Shared("ember tail", () => Parts.Combine("ember tail",
            (Primitives.Cone(0.1f, 0.3f, 5), Parts.At(V(-0.12f, 0, 0), V(0, 0, 90)), H("#FF5A4E")),
            (Primitives.Cone(0.06f, 0.12f, 3), Parts.At(V(-0.3f, 0, 0), V(0, 0, 90)), H("#8F3FD1")))), Vector3.Zero);

        // Opposite signs mirror the wings across the body. They are mounted leaning 60 degrees
        // outwards, so a positive angle raises them and a negative one lowers them: 45 leaves a
        // lean of 15, and -20 makes it 80.
        void Flap(float a) { wingL.localRotation = MathUtil.Euler(-a, 0, 0); wingR.localRotation = MathUtil.Euler(a, 0, 0); }
        // The flicker stretches only the height, on top of the overall size: k = 1.5 with flicker
        // 1.2 gives a scale of (1.5, 1.8, 1.5).
        void Flame(float k, float flicker) => crest.localScale = new Vector3(k, k * flicker, k);
        void Look(float open) { left.localScale = right.localScale = new Vector3(1, open, 1); }

        var idle = new AnimationClip("ember idle", 1.0f, loop: true).Track(t =>
        {
            pose.localPosition = V(0, 0.02f * AnimationClip.Pulse(t), 0);
            pose.localRotation = Quaternion.Identity;
            pose.localScale = Vector3.One;
            // The remainder restarts the pulse three times per unit of t: t = 0.5 gives 1.5, hence
            // phase 0.5.
            Flame(1, 0.85f + 0.25f * AnimationClip.Pulse(t * 3 % 1));
            Flap(10 * Wave(t, 1));
            tail.localRotation = MathUtil.Yaw(18 * Wave(t, 1));
            Look(Blink(t, 0.55f));
        });
        var win = new AnimationClip("ember win", 0.7f, loop: true).Track(t =>
        {
            // The constant lift equals the swing, so a wave between -1 and 1 keeps the height
            // between 0 and 0.24 and never sinks below the rest position.
            pose.localPosition = V(0, 0.12f + 0.12f * Wave(t, 1), 0);
            pose.localRotation = MathUtil.Euler(0, 0, 10 * Wave(t, 1));
            pose.localScale = Vector3.One;
            Flame(1.5f, 0.9f + 0.3f * AnimationClip.Pulse(t * 4 % 1));
            Flap(45 * Wave(t, 3));
            tail.localRotation = MathUtil.Yaw(35 * Wave(t, 2));
            Look(1);
        });
        var fail = new AnimationClip("ember fail", 1.0f).Track(t =>
        {
            var k = In(t, 0.6f);
            pose.localPosition = V(0, -0.07f * k, 0);
            pose.localRotation = MathUtil.Euler(0, 0, -22 * k);
            // The squash works about the pose origin and at k = 1 lifts the underside of the 0.43
            // body by about 0.05; the 0.07 drop above outweighs that, so the body still sinks.
            pose.localScale = new Vector3(1, 1 - 0.12f * k, 1);
            Flame(1 - 0.8f * k, 1 - 0.3f * k);
            Flap(-20 * k);
            tail.localRotation = MathUtil.Euler(0, 0, -25 * k);
            Look(1 - 0.85f * k);
        });
        var welcome = new AnimationClip("ember welcome", 1.2f).Track(t =>
        {
            pose.localPosition = V(0, Hop(MathUtil.Clamp01(t / 0.35f), 0.15f), 0);
            pose.localRotation = Quaternion.Identity;
            pose.localScale = Vector3.One;
            // The puff waits for the hop, which ends at t = 0.35. Its phase stays 0 until 0.4, is
            // 0.5 at 0.6 and stays 1 from 0.8 on.
            var puff = 1 + 0.6f * AnimationClip.Pulse(MathUtil.Clamp01((t - 0.4f) / 0.4f));
            Flame(puff, 1);
            wingR.localRotation = MathUtil.Euler(10, 0, 0);
            // The wings are set one by one here because Flap would move both: the right is held 10
            // degrees up while the left waves. The pulse lifts the left wing by up to 50 degrees
            // over its base of 30, and the faster wave adds the flutter.
            wingL.localRotation = MathUtil.Euler(-(30 + 50 * AnimationClip.Pulse(MathUtil.Clamp01(t / 0.9f)) + 15 * Wave(t, 4)), 0, 0);
            tail.localRotation = MathUtil.Yaw(25 * Wave(t, 2));
            Look(Blink(t, 0.25f));
        });
        // The four clips share one type, so swapping two arguments would still compile but play
        // the wrong animation.
        Rig(root, idle, win, fail, welcome);
    }
}
