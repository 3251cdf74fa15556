/*
 * Builds the Frost figure under the pose node that Build hands over, then gives the root an
 * animator with four clips. The meshes come from SkinKit.Shared, so further copies reuse them,
 * while the nodes belong to one figure and are captured by the clips' lambdas. A clip works out
 * the figure from t, which runs from 0 to 1 over its length. The four clips write the same set of
 * values (pose, pompom, hat, flippers, eyes), so what one state leaves behind the next overwrites;
 * a newly animated node has to be set in all four.
 */
using System.Numerics;
using Quellmoor.Engine;
using static Quellmoor.Gameplay.SkinKit;

namespace Quellmoor.Gameplay;

public static partial class CharacterSkins
{
    /// <summary>Frost, a penguin in a knitted hat and scarf: a shy waddler, a little clumsy.</summary>
    private static void BuildFrost(GameObject root, Transform pose)
    {
        Part("Body", pose, Shared("frost body", () => Parts.Combine("frost body",
            (Primitives.Sphere(0.44f, 14, 10), Matrix4x4.Identity, H("#2E3A59")),
            (Primitives.Sphere(0.36f, 12, 8), Parts.At(V(0.14f, -0.04f, 0), scale: V(0.82f, 1f, 0.95f)), H("#F4F8FF")),
            (Primitives.Sphere(0.06f, 6, 4), Parts.At(V(0.4f, 0.02f, 0.22f), scale: V(0.5f, 0.7f, 1)), H("#FFB3C1")),
            (Primitives.Sphere(0.06f, 6, 4), Parts.At(V(0.4f, 0.02f, -0.22f), scale: V(0.5f, 0.7f, 1)), H("#FFB3C1")),
            (Primitives.Torus(0.4f, 0.065f, 16, 5), Parts.At(V(0, -0.16f, 0), V(0, 0, 6)), H("#3EC8C0")),
            (Primitives.Box(V(0.1f, 0.28f, 0.08f)), Parts.At(V(0.3f, -0.3f, 0.26f), V(20, 0, 10)), H("#2FA39C")),
            (Primitives.Sphere(0.09f, 6, 4), Parts.At(V(0.14f, -0.43f, 0.13f), scale: V(1.4f, 0.4f, 1)), H("#FF9F1C")),
            (Primitives.Sphere(0.09f, 6, 4), Parts.At(V(0.14f, -0.43f, -0.13f), scale: V(1.4f, 0.4f, 1)), H("#FF9F1C")))), Vector3.Zero);
        Part("Beak", pose, Shared("frost beak", () => Primitives.Cone(0.07f, 0.16f, 6, H("#FF9F1C"))), V(0.46f, 0.06f, 0), V(0, 0, -90), V(1, 1, 0.8f));
        var eyes = Node("Eyes", pose, V(0.33f, 0.16f, 0));
        var left = Eye("EyeL", eyes, V(0, 0, 0.12f), 0.07f);
        var right = Eye("EyeR", eyes, V(0, 0, -0.12f), 0.07f);
        var hat = Node("Hat", pose, V(-0.02f, 0.33f, 0));
        Part("Beanie", hat, Shared("frost beanie", () => Parts.Combine("frost beanie",
            (Primitives.Frustum(0.3f, 0.2f, 0.24f, 10), Parts.At(V(0, 0.1f, 0)), H("#E63946")),
            (Primitives.Torus(0.3f, 0.05f, 12, 4), Parts.At(V(0, -0.01f, 0)), H("#F4F8FF")))), Vector3.Zero);
        var pompom = Part("Pompom", hat, Shared("frost pompom", () => Primitives.Sphere(0.09f, 8, 6, H("#F4F8FF"))), V(0, 0.27f, 0));
        var flipperMesh = Shared("frost flipper", () => Primitives.Sphere(0.15f, 8, 6, H("#24304D")));
        // The node sits at the shoulder and the mesh hangs 0.12 below it, so turning the node
        // swings the flipper from the shoulder instead of spinning it about its middle.
        var flipL = Node("FlipperL", pose, V(0, 0.02f, 0.4f));
        Part("Flipper", flipL, flipperMesh, V(0, -0.12f, 0.03f), scale: V(0.6f, 1.3f, 0.35f));
        var flipR = Node("FlipperR", pose, V(0, 0.02f, -0.4f));
        Part("Flipper", flipR, flipperMesh, V(0, -0.12f, -0.03f), scale: V(0.6f, 1.3f, 0.35f));

        // The signs are mirrored because the flippers hang on opposite sides in z: a positive
        // angle lifts either one outwards, a negative one folds it towards the body.
        void Flap(float l, float r) { flipL.localRotation = MathUtil.Euler(-l, 0, 0); flipR.localRotation = MathUtil.Euler(r, 0, 0); }
        void Look(float open) { left.localScale = right.localScale = new Vector3(1, open, 1); }

        var idle = new AnimationClip("frost idle", 1.6f, loop: true).Track(t =>
        {
            pose.localPosition = V(0, 0.015f * AnimationClip.Pulse(t * 2 % 1), 0);
            pose.localRotation = MathUtil.Euler(7 * Wave(t, 1), 0, 0);
            pose.localScale = Vector3.One;
            pompom.transform.localPosition = V(0, 0.27f + 0.02f * AnimationClip.Pulse(t * 2 % 1), 0);
            hat.localRotation = Quaternion.Identity;
            // The flippers move in opposite phase between 0 and 12 degrees: at t = 0.25 the left
            // is at 12 and the right at 0.
            Flap(6 + 6 * Wave(t, 1), 6 - 6 * Wave(t, 1));
            Look(Blink(t, 0.35f));
        });
        var win = new AnimationClip("frost win", 0.9f, loop: true).Track(t =>
        {
            pose.localPosition = V(0, Hop(t, 0.32f), 0);
            pose.localRotation = MathUtil.Yaw(360 * t);
            pose.localScale = t < 0.1f ? V(1.1f, 0.88f, 1.1f) : Vector3.One;
            pompom.transform.localPosition = V(0, 0.27f + 0.08f * AnimationClip.Pulse(t), 0);
            hat.localRotation = MathUtil.Euler(0, 0, -10 * AnimationClip.Pulse(t));
            var f = 40 + 35 * Wave(t, 4);
            Flap(f, f);
            Look(1);
        });
        var fail = new AnimationClip("frost fail", 1.3f).Track(t =>
        {
            var shiver = t < 0.45f ? 5 * MathF.Sin(t * 120) : 0;
            // k stays 0 until t = 0.4, reaches 1 at 0.9 and is held, so the shiver comes first and
            // the fall overlaps only its last 0.05.
            var k = In(MathF.Max(0, t - 0.4f), 0.5f);
            pose.localPosition = V(0, -0.05f * k, 0);
            pose.localRotation = MathUtil.Euler(shiver, 0, 30 * k);
            pose.localScale = Vector3.One;
            pompom.transform.localPosition = V(0, 0.27f, 0);
            hat.localRotation = MathUtil.Euler(0, 0, 25 * k);
            Flap(-15 * k + 10 * (1 - k), -15 * k + 10 * (1 - k));
            // Ends at 0.12, the squash that Blink uses for a shut eye.
            Look(1 - 0.88f * k);
        });
        var welcome = new AnimationClip("frost welcome", 1.2f).Track(t =>
        {
            pose.localPosition = Vector3.Zero;
            pose.localRotation = MathUtil.Euler(-6 * In(t, 0.3f), 0, 0);
            pose.localScale = Vector3.One;
            pompom.transform.localPosition = V(0, 0.27f + 0.03f * Wave(t, 3), 0);
            hat.localRotation = MathUtil.Euler(0, 0, -12 * AnimationClip.Pulse(MathUtil.Clamp01(t / 0.6f)));
            // The lift is up by t = 0.25 and drops from 0.85. In between the flipper beats 20
            // degrees either side of 110, and at t = 1 it is back at 30.
            var wave = (30 + 80 * In(t, 0.25f) * (1 - In(MathF.Max(0, t - 0.85f), 0.15f))) + 20 * Wave(t, 3);
            Flap(wave, 8);
            Look(Blink(t, 0.7f));
        });
        // The four clips have one type, so a swapped pair would still compile and play under the
        // wrong trigger.
        Rig(root, idle, win, fail, welcome);
    }
}
