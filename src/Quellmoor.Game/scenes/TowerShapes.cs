/*
 * Generates the solid shapes the tower is assembled from. The shape methods append faces to a
 * MeshBuilder the caller owns, so several pieces can be joined in one mesh; SlabMesh is the
 * shortcut for a slab on its own. They set the builder's colour before adding faces, and it stays
 * at the last value used. Faces are passed with a direction they should look towards, which must
 * point out of the solid. Slab and Prism take their corners from On and stand upright round the y
 * axis, while Cone and Cylinder build their own axes and can point anywhere.
 */
using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Scenes;

/// <summary>Low-poly meshes of the tower's pieces, flat-shaded, coloured per face (white materials tint nothing).</summary>
internal static class TowerShapes
{
    /// <summary>Point at <paramref name="degrees"/> on a circle, in the turn convention: (r cos θ, y, −r sin θ).</summary>
    public static Vector3 On(float radius, float degrees, float y)
    {
        // The minus on z makes growing angles turn from +x towards −z: with radius 2, 0° gives (2,
        // y, 0) and 90° gives (0, y, −2). Code that places or measures sectors must keep this sign
        // or it will be mirrored.
        var a = degrees * MathUtil.Deg2Rad;
        return new Vector3(radius * MathF.Cos(a), y, -radius * MathF.Sin(a));
    }

    /// <summary>
    /// A slice of a ring centred on +x, <paramref name="sweep"/> degrees wide, from <paramref name="inner"/> to
    /// <paramref name="outer"/>, between heights y0 and y1, split into <paramref name="segments"/> facets round the ring.
    /// </summary>
    public static void Slab(MeshBuilder b, float inner, float outer, float y0, float y1, float sweep, Color side, Color top, int segments = 1)
    {
        // Half the sweep lies on either side of +x. A sweep of 30 in 2 segments gives facets from
        // −15 to 0 and from 0 to 15, with middles m at −7.5 and 7.5.
        float a0 = -sweep / 2;
        for (var i = 0; i < segments; i++)
        {
            float s = a0 + sweep * i / segments, e = a0 + sweep * (i + 1) / segments, m = (s + e) / 2;
            b.color = top;
            b.AddQuadFacing(On(inner, s, y1), On(outer, s, y1), On(outer, e, y1), On(inner, e, y1), Vector3.UnitY);
            b.color = side;
            b.AddQuadFacing(On(inner, s, y0), On(outer, s, y0), On(outer, e, y0), On(inner, e, y0), -Vector3.UnitY);
            // The outer wall is a flat chord, so only its corners lie on the radius: one 30° facet
            // at radius 3 comes in to about 2.9 at its middle. More segments bring it closer to
            // the circle.
            b.AddQuadFacing(On(outer, s, y0), On(outer, e, y0), On(outer, e, y1), On(outer, s, y1), On(1, m, 0));
            // With an inner radius of 0 the inner wall would shrink to a line on the axis, so it
            // is left out.
            if (inner > 0) b.AddQuadFacing(On(inner, s, y0), On(inner, e, y0), On(inner, e, y1), On(inner, s, y1), -On(1, m, 0));
        }
        b.color = side;
        // The cut ends look along the ring, away from the slice: 90° back from the start angle and
        // 90° on from the end angle, which is −a0.
        b.AddQuadFacing(On(inner, a0, y0), On(outer, a0, y0), On(outer, a0, y1), On(inner, a0, y1), On(1, a0 - 90, 0));
        b.AddQuadFacing(On(inner, -a0, y0), On(outer, -a0, y0), On(outer, -a0, y1), On(inner, -a0, y1), On(1, -a0 + 90, 0));
    }

    public static Mesh SlabMesh(string name, float inner, float outer, float y0, float y1, float sweep, Color side, Color top, int segments = 1)
    {
        var b = new MeshBuilder();
        Slab(b, inner, outer, y0, y1, sweep, side, top, segments);
        return b.ToMesh(name);
    }

    /// <summary>An upright prism with <paramref name="sides"/> faces (a column piece), standing from y0 to y1.</summary>
    public static void Prism(MeshBuilder b, float radius, float y0, float y1, int sides, Color side, Color caps, float turn = 0)
    {
        var top = new Vector3[sides];
        var bottom = new Vector3[sides];
        // Corners lie on the radius and need at least 3 sides to enclose a volume. The turn shifts
        // them all by the same angle.
        for (var i = 0; i < sides; i++)
        {
            top[i] = On(radius, turn + 360f * i / sides, y1);
            bottom[i] = On(radius, turn + 360f * i / sides, y0);
        }
        b.color = side;
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            // A face looks out at the angle halfway between its corners: with 6 sides and no turn,
            // face 0 runs from 0° to 60° and looks towards 30°. The modulo above joins the last
            // corner to the first.
            b.AddQuadFacing(bottom[i], bottom[j], top[j], top[i], On(1, turn + 360f * (i + 0.5f) / sides, 0));
        }
        b.color = caps;
        b.AddPolygonFacing(top, Vector3.UnitY);
        b.AddPolygonFacing(bottom, -Vector3.UnitY);
    }

    /// <summary>An axis-aligned box from its centre and size.</summary>
    public static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Color color)
    {
        b.color = color;
        var h = size / 2;
        // Takes −1 or 1 per axis and returns that corner; a size of 2 round a centre of 5 gives 4
        // and 6.
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        b.AddQuadFacing(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        b.AddQuadFacing(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), -Vector3.UnitX);
        b.AddQuadFacing(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY);
        b.AddQuadFacing(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
        b.AddQuadFacing(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        b.AddQuadFacing(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ);
    }

    /// <summary>A cone from a base circle at <paramref name="baseCentre"/> pointing along <paramref name="axis"/>.</summary>
    public static void Cone(MeshBuilder b, Vector3 baseCentre, Vector3 axis, float radius, float height, int sides, Color color)
    {
        b.color = color;
        var up = Vector3.Normalize(axis);
        // The cross product needs a helper that is not nearly parallel to the axis, or it would
        // shrink towards zero and could not be normalised. Within about 26° of vertical, x
        // replaces y. The axis itself may have any length except zero.
        var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(up.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY, up));
        var fwd = Vector3.Cross(up, side);
        var apex = baseCentre + up * height;
        var ring = new Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = MathF.Tau * i / sides;
            ring[i] = baseCentre + (side * MathF.Cos(a) + fwd * MathF.Sin(a)) * radius;
        }
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            // The direction runs from the base centre to the middle of the edge, with a slight
            // lift. It is not the exact normal of the slope but lies on its outer side, which is
            // enough to choose the facing.
            b.AddTriangleFacing(ring[i], ring[j], apex, (ring[i] + ring[j]) / 2 - baseCentre + up * 0.01f);
        }
        b.AddPolygonFacing(ring, -up);
    }

    /// <summary>A cylinder round <paramref name="axis"/> (unit, through <paramref name="centre"/>).</summary>
    public static void Cylinder(MeshBuilder b, Vector3 centre, Vector3 axis, float radius, float length, int sides, Color side, Color caps)
    {
        var up = Vector3.Normalize(axis);
        var s = Vector3.Normalize(Vector3.Cross(MathF.Abs(up.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY, up));
        var f = Vector3.Cross(up, s);
        // The length is shared equally by both ends, so centre is the middle of the body, unlike
        // the cone's baseCentre.
        var h = up * (length / 2);
        var top = new Vector3[sides];
        var bottom = new Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = MathF.Tau * i / sides;
            var r = (s * MathF.Cos(a) + f * MathF.Sin(a)) * radius;
            top[i] = centre + h + r;
            bottom[i] = centre - h + r;
        }
        b.color = side;
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            // The half-length offsets of the two opposite corners cancel, which leaves a direction
            // straight out from the axis through the middle of the face.
            b.AddQuadFacing(bottom[i], bottom[j], top[j], top[i], (bottom[i] + top[j]) / 2 - centre);
        }
        b.color = caps;
        b.AddPolygonFacing(top, up);
        b.AddPolygonFacing(bottom, -up);
    }
}
