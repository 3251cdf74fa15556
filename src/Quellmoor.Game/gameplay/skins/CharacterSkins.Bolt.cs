/*
 * Builds a robot character under the pose node and gives it four animations. The parts are made
 * first, because the clip functions capture their transforms and write to them directly for a
 * given t. Rig then receives the finished clips together with the root. The face looks along +x,
 * with the left side on +z.
 */
using System.Numerics;
using Quellmoor.Engine;
using static Quellmoor.Gameplay.SkinKit;

namespace Quellmoor.Gameplay;

public static partial class CharacterSkins
{
    /// <summary>
    /// White leaves the colour to the meshes, so one material serves both the cyan LEDs and the red
    /// antenna tip.
    /// </summary>
    private static readonly Material ledGlow = new("bolt led", Color.white) { unlit = true };

    /// <summary>Bolt, a tin robot: chunky facets, a glowing visor and an antenna that never keeps still.</summary>
    private static void BuildBolt(GameObject root, Transform pose)
    {
        Part("Body", pose, Shared("bolt body", () => Parts.Combine("bolt body",
            (Primitives.Sphere(0.43f, 8, 6), Matrix4x4.Identity, H("#8FA8D6")),
            (Primitives.Torus(0.42f, 0.05f, 16, 4), Parts.At(V(0, -0.06f, 0)), H("#3D4A6B")),
            (Primitives.Sphere(0.3f, 10, 6), Parts.At(V(0.27f, 0.1f, 0), scale: V(0.45f, 0.6f, 1.05f)), H("#1B2440")),
            (Primitives.Cylinder(0.07f, 0.08f, 6), Parts.At(V(0, 0.02f, 0.42f), V(90, 0, 0)), H("#FFC93C")),
            (Primitives.Cylinder(0.07f, 0.08f, 6), Parts.At(V(0, 0.02f, -0.42f), V(90, 0, 0)), H("#FFC93C")),
            (Primitives.Box(V(0.05f, 0.05f, 0.14f)), Parts.At(V(0.36f, -0.2f, 0)), H("#3D4A6B")),
            (Primitives.Cylinder(0.09f, 0.06f, 6), Parts.At(V(0, 0.42f, 0)), H("#3D4A6B")))), Vector3.Zero);
        var eyes = Node("Eyes", pose, V(0.4f, 0.12f, 0));
        var ledMesh = Shared("bolt led", () => Primitives.Box(V(0.05f, 0.11f, 0.08f), H("#5CF2FF")));
        var ledL = Parts.Show("LedL", eyes, ledMesh, ledGlow, V(0, 0, 0.1f));
        var ledR = Parts.Show("LedR", eyes, ledMesh, ledGlow, V(0, 0, -0.1f));
        // This node is the pivot: the rod and tip are offset upwards from it, so turning it swings
        // both about their foot.
        var antenna = Node("Antenna", pose, V(0, 0.45f, 0));
        Part("Rod", antenna, Shared("bolt rod", () => Primitives.Cylinder(0.02f, 0.24f, 5, H("#D9DEE8"))), V(0, 0.12f, 0));
        Parts.Show("Tip", antenna, Shared("bolt tip", () => Primitives.Sphere(0.055f, 6, 4, H("#FF4F5A"))), ledGlow, V(0, 0.26f, 0));

        void Leds(float open)
        {
            ledL.transform.localScale = ledR.transform.localScale = new Vector3(1, open, 1);
        }

        var idle = new AnimationClip("bolt idle", 1.4f, loop: true).Track(t =>
        {
            // Each clip writes the whole pose, even parts it holds still, or a turn left by
            // another clip would remain.
            pose.localPosition = V(0, 0.025f * Wave(t, 1), 0);
            pose.localRotation = Quaternion.Identity;
            pose.localScale = Vector3.One;
            antenna.localRotation = MathUtil.Euler(12 * Wave(t, 2), 0, 8 * Wave(t, 1));
            Leds(Blink(t, 0.45f));
        });
        var win = new AnimationClip("bolt win", 0.8f, loop: true).Track(t =>
        {
            pose.localPosition = V(0, Hop(t, 0.3f), 0);
            pose.localRotation = MathUtil.Yaw(-360 * t);
            pose.localScale = Vector3.One;
            // The 25 degree lean is applied first and then turned, so the tip circles. The body
            // turns by -360 * t meanwhile, which leaves a net 360 * t the other way.
            antenna.localRotation = MathUtil.Yaw(720 * t) * MathUtil.Euler(0, 0, 25);
            Leds(t % 0.25f < 0.12f ? 1.3f : 0.5f);
        });
        var fail = new AnimationClip("bolt fail", 1.2f).Track(t =>
        {
            // The shake fades linearly and reaches 0 at t = 0.35, so the switch to 0 makes no
            // jump; at 0.175 its swing is 3 degrees.
            var shake = t < 0.35f ? 6 * MathF.Sin(t * 90) * (1 - t / 0.35f) : 0;
            var k = In(MathF.Max(0, t - 0.3f), 0.5f);
            pose.localPosition = V(0, -0.06f * k, 0);
            pose.localRotation = MathUtil.Euler(28 * k + shake, 0, -12 * k);
            pose.localScale = Vector3.One;
            antenna.localRotation = MathUtil.Euler(70 * k, 0, 0);
            Leds(1 - 0.75f * k);
        });
        var welcome = new AnimationClip("bolt welcome", 1.2f).Track(t =>
        {
            pose.localPosition = Vector3.Zero;
            // From t = 0.5 the clamp gives 1 and the remainder turns that into 0, so the pulse
            // runs once and then stays at its starting phase.
            pose.localRotation = MathUtil.Euler(0, 0, -14 * AnimationClip.Pulse(MathUtil.Clamp01(t * 2) % 1));
            pose.localScale = Vector3.One;
            antenna.localRotation = MathUtil.Euler(30 * Wave(t, 3), 0, 0);
            Leds(t is > 0.7f and < 0.8f ? 0.1f : 1.15f);
        });
        Rig(root, idle, win, fail, welcome);
    }
}
