using System.Numerics;
using Rl = Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend;

/// <summary>Every conversion between engine values and raylib values happens here.</summary>
internal static class Conversions
{
    public static Rl.Color ToRl(this Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    /// <summary>
    /// raylib lays its column-vector matrices into Matrix4x4 row by row, which is the transpose of System.Numerics'
    /// row-vector matrices: every matrix crossing into raylib goes through here.
    /// </summary>
    public static Matrix4x4 ToRl(this in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Rl.Rectangle ToRl(this UI.RectF r) => new(r.x, r.y, r.width, r.height);
}
