using System.Numerics;
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Rendering;

/// <summary>Where a box lands in a camera's picture, in window pixels (x right, y down from the top left).</summary>
public static class ScreenBounds
{
    /// <summary>
    /// The pixel rectangle the box's picture stays inside, a pixel wider all round; false when part of the box is at
    /// or behind the eye's plane (its picture then has no such rectangle).
    /// </summary>
    public static bool Of(in Bounds box, in Matrix4x4 viewProjection, float width, float height, out RectF rect)
    {
        rect = default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Vector3 c = box.center, e = box.extents;
        for (var k = 0; k < 8; k++)
        {
            var p = new Vector3((k & 1) == 0 ? c.X - e.X : c.X + e.X, (k & 2) == 0 ? c.Y - e.Y : c.Y + e.Y, (k & 4) == 0 ? c.Z - e.Z : c.Z + e.Z);
            var q = Vector4.Transform(new Vector4(p, 1), viewProjection);
            if (!(q.W > 1e-5f)) return false;
            float x = (q.X / q.W + 1) * 0.5f * width, y = (1 - q.Y / q.W) * 0.5f * height;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        rect = new RectF(x0 - 1, y0 - 1, x1 - x0 + 2, y1 - y0 + 2);
        return true;
    }

    /// <summary>Whether one of <paramref name="covers"/> holds all of <paramref name="r"/>.</summary>
    public static bool InsideAny(in RectF r, IReadOnlyList<RectF> covers)
    {
        // by index: a foreach over the interface would box the list's enumerator, once per mesh and frame
        for (var i = 0; i < covers.Count; i++)
        {
            var c = covers[i];
            if (r.x >= c.x && r.y >= c.y && r.xMax <= c.xMax && r.yMax <= c.yMax) return true;
        }
        return false;
    }
}
