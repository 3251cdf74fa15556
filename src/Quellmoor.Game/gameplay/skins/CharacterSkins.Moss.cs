/*
 * Builds the Moss figure from shared meshes on its own nodes and hands four clips to Rig, which
 * ties them to the triggers. The parts that move (belly, domes, eyes, tongue) hang on separate
 * nodes or objects, and the local functions Look, Tongue and Domes turn one number into their
 * transforms. The clips set the pose, belly, domes, eyes and tongue on each evaluation, because
 * nothing else resets them when the state changes: without Tongue(0) in the others, a win cut
 * short could leave the tongue out.
 */
using System.Numerics;
using Quellmoor.Engine;
using static Quellmoor.Gameplay.SkinKit;

namespace Quellmoor.Gameplay;

public static partial class CharacterSkins
{
    /// <summary>Moss, a pond frog: wide and calm, eyes on domes, and a tongue that flicks out when it wins.</summary>
    private static void BuildMoss(GameObject root, Transform pose)
    {
        var belly = Node("Belly", pose, V(0.16f, -0.12f, 0));
        Part("Body", pose, Shared("moss body", () => Parts.Combine("moss body",
            (Primitives.Sphere(0.44f, 14, 10), Parts.At(Vector3.Zero, scale: V(1.02f, 0.82f, 1.12f)), H("#4CC46A")),
            (Primitives.Sphere(0.11f, 6, 4), Parts.At(V(-0.12f, 0.2f, 0.2f), scale: V(1, 0.4f, 1)), H("#2E9E52")),
            (Primitives.Sphere(0.08f, 6, 4), Parts.At(V(-0.25f, 0.12f, -0.18f), scale: V(1, 0.4f, 1)), H("#2E9E52")),
            (Primitives.Torus(0.2f, 0.022f, 14, 4), Parts.At(V(0.3f, 0.0f, 0), V(0, 0, 90), V(1, 1, 1.35f)), H("#A8323E")),
            (Primitives.Sphere(0.12f, 8, 5), Parts.At(V(0.16f, -0.34f, 0.26f), scale: V(1.6f, 0.4f, 1.1f)), H("#2E9E52")),
            (Primitives.Sphere(0.12f, 8, 5), Parts.At(V(0.16f, -0.34f, -0.26f), scale: V(1.6f, 0.4f, 1.1f)), H("#2E9E52")))), Vector3.Zero);
        // The flattened resting shape is on this child, so the clips can scale the belly node
        // evenly and reset it to one without losing that shape.
        Part("Pale", belly, Shared("moss belly", () => Primitives.Sphere(0.3f, 10, 8, H("#C8F2A6"))), Vector3.Zero, scale: V(0.62f, 0.78f, 1.05f));
        var domes = Node("Domes", pose, V(0.08f, 0.3f, 0));
        var domeMesh = Shared("moss dome", () => Primitives.Sphere(0.15f, 10, 8, H("#4CC46A")));
        var domeL = Node("DomeL", domes, V(0, 0, 0.18f));
        var domeR = Node("DomeR", domes, V(0, 0, -0.18f));
        Part("Dome", domeL, domeMesh, Vector3.Zero);
        Part("Dome", domeR, domeMesh, Vector3.Zero);
        var eyeL = Eye("EyeL", domeL, V(0.07f, 0.04f, 0), 0.1f, H("#2B1D0E"));
        var eyeR = Eye("EyeR", domeR, V(0.07f, 0.04f, 0), 0.1f, H("#2B1D0E"));
        // The mesh runs from its origin to a tip at 0.5 along y, so scaling y lengthens the tongue
        // from its root. The turn about z points it along +x, out of the mouth.
        var tongue = Part("Tongue", pose, Shared("moss tongue", () => Parts.Combine("moss tongue",
            (Primitives.Capsule(0.045f, 0.5f, 6, 2), Parts.At(V(0, 0.25f, 0)), H("#FF6F91")),
            (Primitives.Sphere(0.07f, 6, 4), Parts.At(V(0, 0.5f, 0)), H("#FF6F91")))), V(0.38f, 0.0f, 0), V(0, 0, -90), V(1, 0.01f, 1));

        void Look(float open) { eyeL.localScale = eyeR.localScale = new Vector3(1, open, 1); }
        // The floor of 0.01 keeps the scale off zero, which would make the transform impossible to
        // invert; a drawn-in tongue is 0.005 to its tip's centre.
        void Tongue(float out_) => tongue.transform.localScale = new Vector3(1, MathF.Max(0.01f, out_), 1);
        // Replaces the whole position, so the 0.18 here has to match the offsets the dome nodes
        // were made with. The eyes are children of the domes and ride along.
        void Domes(float lift) { domeL.localPosition = V(0, lift, 0.18f); domeR.localPosition = V(0, lift, -0.18f); }

        var idle = new AnimationClip("moss idle", 1.6f, loop: true).Track(t =>
        {
            pose.localPosition = V(0, 0.015f * AnimationClip.Pulse(t), 0);
            pose.localRotation = Quaternion.Identity;
            pose.localScale = Vector3.One;
            var throat = 1 + 0.12f * AnimationClip.Pulse(t * 2 % 1);
            belly.localScale = new Vector3(throat, throat, throat);
            Domes(0);
            Look(Blink(t, 0.7f));
            Tongue(0);
        });
        var win = new AnimationClip("moss win", 0.9f, loop: true).Track(t =>
        {
            pose.localPosition = V(0, Hop(t, 0.45f), 0);
            pose.localRotation = MathUtil.Euler(0, 0, 25 * MathF.Sin(t * MathF.PI));
            pose.localScale = t < 0.12f ? V(1.15f, 0.8f, 1.15f) : V(0.95f, 1.08f, 0.95f);
            belly.localScale = Vector3.One;
            Domes(0.05f);
            Look(1);
            // The flick fills the middle of the hop: t from 0.35 to 0.65 is stretched to 0 to 1,
            // so its halfway point falls on the top of the hop at t = 0.5.
            Tongue(t is > 0.35f and < 0.65f ? AnimationClip.Pulse((t - 0.35f) / 0.3f) : 0);
        });
        var fail = new AnimationClip("moss fail", 1.0f).Track(t =>
        {
            var k = In(t, 0.5f);
            // Scaling works about the centre, so the squash lifts the underside: the body's half
            // height of 0.36 loses 45%, about 0.16, and this drop takes it back down.
            pose.localPosition = V(0, -0.16f * k, 0);
            pose.localRotation = Quaternion.Identity;
            pose.localScale = new Vector3(1 + 0.3f * k, 1 - 0.45f * k, 1 + 0.3f * k);
            belly.localScale = Vector3.One;
            Domes(-0.04f * k);
            Look(1 - 0.8f * k);
            Tongue(0);
        });
        var welcome = new AnimationClip("moss welcome", 1.2f).Track(t =>
        {
            var pop = In(t, 0.2f) * (1 - In(MathF.Max(0, t - 0.9f), 0.3f));
            // The clamp squeezes the hop into t from 0.25 to 0.65 and gives a height of 0 on
            // either side of it.
            pose.localPosition = V(0, Hop(MathUtil.Clamp01((t - 0.25f) / 0.4f), 0.2f), 0);
            pose.localRotation = Quaternion.Identity;
            pose.localScale = Vector3.One;
            var croak = 1 + 0.35f * AnimationClip.Pulse(MathUtil.Clamp01((t - 0.55f) / 0.35f));
            belly.localScale = new Vector3(croak, croak, croak);
            Domes(0.08f * pop);
            Look(1);
            Tongue(0);
        });
        Rig(root, idle, win, fail, welcome);
    }
}
