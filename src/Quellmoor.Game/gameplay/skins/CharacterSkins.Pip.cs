/*
 * Builds the Pip figure, with tuft, beak, eyes and wings on nodes of their own, and passes four
 * clips to Rig. The clips share those nodes through the local functions Flap, Look and Chirp, and
 * they write absolute values worked out from t, so a frame does not depend on the one before. The
 * four of them set the pose, wings, eyes, lower beak and tuft, which lets a trigger cut in at any
 * moment without leftovers from the previous state. Idle and win loop, and their motions end where
 * they began so that the seam does not show.
 */
using System.Numerics;
using Quellmoor.Engine;
using static Quellmoor.Gameplay.SkinKit;

namespace Quellmoor.Gameplay;

public static partial class CharacterSkins
{
    /// <summary>Pip, a sunny chick: round, cheerful, always flapping its stubby wings.</summary>
    private static void BuildPip(GameObject root, Transform pose)
    {
        Part("Body", pose, Shared("pip body", () => Parts.Combine("pip body",
            (Primitives.Sphere(0.44f, 14, 10), Matrix4x4.Identity, H("#FFC93C")),
            (Primitives.Sphere(0.3f, 10, 8), Parts.At(V(0.2f, -0.12f, 0), scale: V(0.7f, 0.85f, 1f)), H("#FFF1B8")),
            (Primitives.Sphere(0.07f, 6, 4), Parts.At(V(0.34f, 0.0f, 0.26f), scale: V(0.5f, 0.7f, 1f)), H("#FF9BB0")),
            (Primitives.Sphere(0.07f, 6, 4), Parts.At(V(0.34f, 0.0f, -0.26f), scale: V(0.5f, 0.7f, 1f)), H("#FF9BB0")),
            (Primitives.Sphere(0.1f, 6, 4), Parts.At(V(0.1f, -0.42f, 0.13f), scale: V(1.4f, 0.45f, 1f)), H("#FF8A3D")),
            (Primitives.Sphere(0.1f, 6, 4), Parts.At(V(0.1f, -0.42f, -0.13f), scale: V(1.4f, 0.45f, 1f)), H("#FF8A3D")))), Vector3.Zero);
        var tuft = Node("Tuft", pose, V(-0.02f, 0.4f, 0));
        Part("Feathers", tuft, Shared("pip tuft", () => Parts.Combine("pip tuft",
            (Primitives.Cone(0.06f, 0.22f, 5), Parts.At(V(0, 0.1f, 0), V(0, 0, 10)), H("#FF9F1C")),
            (Primitives.Cone(0.05f, 0.18f, 5), Parts.At(V(-0.06f, 0.07f, 0.05f), V(25, 0, 30)), H("#FFB627")),
            (Primitives.Cone(0.05f, 0.18f, 5), Parts.At(V(-0.06f, 0.07f, -0.05f), V(-25, 0, 30)), H("#FFB627")))), Vector3.Zero);
        var beak = Node("Beak", pose, V(0.42f, 0.02f, 0));
        Part("Upper", beak, Shared("pip beak up", () => Primitives.Cone(0.09f, 0.18f, 6, H("#FF8A3D"))), V(0.06f, 0.025f, 0), V(0, 0, -90), V(1, 0.55f, 1));
        var lower = Part("Lower", beak, Shared("pip beak low", () => Primitives.Cone(0.08f, 0.14f, 6, H("#E86A1C"))), V(0.04f, -0.03f, 0), V(0, 0, -90), V(1, 0.45f, 1));
        var eyes = Node("Eyes", pose, V(0.3f, 0.15f, 0));
        var left = Eye("EyeL", eyes, V(0.03f, 0, 0.15f), 0.085f);
        var right = Eye("EyeR", eyes, V(0.03f, 0, -0.15f), 0.085f);
        var wingMesh = Shared("pip wing", () => Primitives.Sphere(0.15f, 8, 6, H("#FFB627")));
        // The wing's node is the shoulder joint; the mesh hangs 0.1 below it, so the turns in Flap
        // swing the wing from its top. Both sides use one mesh.
        var wingL = Node("WingL", pose, V(-0.02f, 0.02f, 0.4f));
        Part("Wing", wingL, wingMesh, V(0, -0.1f, 0.05f), scale: V(0.9f, 1.3f, 0.45f));
        var wingR = Node("WingR", pose, V(-0.02f, 0.02f, -0.4f));
        Part("Wing", wingR, wingMesh, V(0, -0.1f, -0.05f), scale: V(0.9f, 1.3f, 0.45f));

        // Raising the wings takes opposite turns about x because they lie on opposite sides in z.
        // A negative value, as in the fail clip, presses them inwards.
        void Flap(float up) { wingL.localRotation = MathUtil.Euler(-up, 0, 0); wingR.localRotation = MathUtil.Euler(up, 0, 0); }
        void Look(float open) { left.localScale = right.localScale = new Vector3(1, open, 1); }
        // The -90 is the lower beak's resting turn, which points the cone along +x. It has to be
        // repeated here because the rotation is replaced, not added to; an opening of 25 gives
        // -115, which tips the beak down.
        void Chirp(float open) => lower.transform.localRotation = MathUtil.Euler(0, 0, -90 - open);

        var idle = new AnimationClip("pip idle", 1.0f, loop: true).Track(t =>
        {
            pose.localPosition = V(0, 0.03f * AnimationClip.Pulse(t), 0);
            pose.localRotation = Quaternion.Identity;
            pose.localScale = Vector3.One;
            Flap(8 + 10 * AnimationClip.Pulse(t * 2 % 1));
            Look(Blink(t));
            Chirp(0);
            tuft.localRotation = MathUtil.Euler(0, 0, 8 * Wave(t, 1));
        });
        var win = new AnimationClip("pip win", 0.8f, loop: true).Track(t =>
        {
            pose.localPosition = V(0, Hop(t, 0.38f), 0);
            pose.localRotation = MathUtil.Yaw(360 * t);
            pose.localScale = t < 0.1f ? V(1.1f, 0.85f, 1.1f) : Vector3.One;
            // Four beats in a pass, between 0 and 70 degrees.
            Flap(35 + 35 * Wave(t, 4));
            Look(1);
            Chirp(25 * AnimationClip.Pulse(t));
            tuft.localRotation = MathUtil.Euler(0, 0, 20 * Wave(t, 2));
        });
        var fail = new AnimationClip("pip fail", 1.0f).Track(t =>
        {
            var k = In(t, 0.6f);
            pose.localPosition = V(0, -0.08f * k, 0);
            // A negative turn about z tips the +x side down, so the chick slumps forwards.
            pose.localRotation = MathUtil.Euler(0, 0, -18 * k);
            pose.localScale = new Vector3(1 + 0.12f * k, 1 - 0.25f * k, 1 + 0.12f * k);
            Flap(-25 * k);
            Look(1 - 0.88f * k);
            Chirp(0);
            tuft.localRotation = MathUtil.Euler(0, 0, 40 * k);
        });
        var welcome = new AnimationClip("pip welcome", 1.2f).Track(t =>
        {
            // The hop is over at t = 0.3. The test is needed because Hop goes below zero past its
            // end: at t = 0.6 it would give -1.44.
            pose.localPosition = V(0, t < 0.3f ? Hop(t / 0.3f, 0.18f) : 0, 0);
            pose.localRotation = MathUtil.Euler(0, 0, 0) * MathUtil.Euler(8 * In(t, 0.3f) * (1 - In(MathF.Max(0, t - 0.8f), 0.2f)), 0, 0);
            pose.localScale = Vector3.One;
            // The wings are set one by one here because Flap would raise both: the right one rests
            // at 8 degrees while the left one waves.
            wingR.localRotation = MathUtil.Euler(8, 0, 0);
            // Once up, the wing swings 18 degrees either side of 120; from t = 0.85 the lift
            // fades, and the clip ends at 20.
            wingL.localRotation = MathUtil.Euler(-(20 + 100 * In(t, 0.25f) * (1 - In(MathF.Max(0, t - 0.85f), 0.15f)) + 18 * Wave(t, 3)), 0, 0);
            Look(Blink(t, 0.6f));
            // The clamp confines the chirp to the first half of the clip.
            Chirp(20 * AnimationClip.Pulse(MathUtil.Clamp01(t * 2)));
            tuft.localRotation = Quaternion.Identity;
        });
        Rig(root, idle, win, fail, welcome);
    }
}
