/*
 * Converts between Euler degrees and System.Numerics quaternions and provides scalar and vector
 * interpolation helpers. Angles are degrees at the public surface and radians inside. Euler and
 * ToEuler share one yaw, pitch, roll order, so a change to one must be matched in the other.
 */
using System.Numerics;

namespace Quellmoor.Engine.Core;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler degrees, applied about z, then x, then y.</summary>
    public static Quaternion Euler(Vector3 deg) => Quaternion.CreateFromYawPitchRoll(deg.Y * Deg2Rad, deg.X * Deg2Rad, deg.Z * Deg2Rad);
    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>Turn about the up axis: the x unit vector goes to (cos θ, 0, −sin θ).</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Deg2Rad);

    /// <summary>Euler degrees (each in 0..360) of a rotation, inverse of <see cref="Euler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // rotation matrix of yaw(Y)·pitch(X)·roll(Z); pitch from m32 (row-vector convention)
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Only pitch enters this element. A pitch beyond ±90 returns as an equivalent triple:
        // (100, 0, 0) comes back as (80, 180, 180).
        float sinPitch = -m.M32;
        float pitch, yaw, roll;
        // Within about 0.26° of straight up or down, yaw and roll turn about the same axis and
        // cannot be separated. Roll becomes 0 and yaw takes the whole turn: (90, 50, 20) gives
        // (90, 30, 0).
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2, sinPitch);
            yaw = MathF.Atan2(-m.M13, m.M11);
            roll = 0;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(m.M31, m.M33);
            roll = MathF.Atan2(m.M12, m.M22);
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        // A tiny negative angle plus 360 can round to exactly 360, so it is folded to 0 to keep
        // the result below 360.
        return deg >= 360f ? 0 : deg + 0f; // + 0 turns −0 into 0
    }

    /// <summary>Signed difference b − a in −180..180 degrees.</summary>
    public static float DeltaAngle(float a, float b)
    {
        // The remainder lies strictly between −360 and 360, so one correction is enough: from 350
        // to 10 gives −340, then 20.
        var d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Rotation whose +z axis points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        // When up is parallel to forward the cross product vanishes, so the x axis stands in for
        // up; looking straight up still gets a valid basis.
        if (x.LengthSquared() < 1e-10f) x = Vector3.Cross(Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // The axes are rows because System.Numerics multiplies row vectors.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Also works for a descending range: (10, 0, 2.5) gives 0.75. Equal ends return 0 instead of
    /// dividing by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    public static float SmoothStep(float a, float b, float t) { t = Clamp01(t); t = t * t * (3 - 2 * t); return a + (b - a) * t; }
    /// <summary>
    /// Folds t into one period of 2·length, which must not be zero: with length 3, t = 4 gives 2
    /// and t = −1 gives 1.
    /// </summary>
    public static float PingPong(float t, float length) { t %= length * 2; if (t < 0) t += length * 2; return length - MathF.Abs(t - length); }
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length();
        // The zero test prevents a division by zero when maxDelta is negative.
        return len <= maxDelta || len == 0 ? target : current + d / len * maxDelta;
    }
}
