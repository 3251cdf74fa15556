/*
 * Checks the geometry of the wedge that PrismMesh builds, a triangular prism of radius 1 and
 * height 1 with its point on the axis. The static Build is tested for corner positions, winding
 * and normals, the Angle property for its limits, and the component on a scene object for sharing
 * its mesh. The wedge is symmetric about the X axis, so the expected values use half its angle.
 */
using System.Numerics;
using Quellmoor.Level;

namespace Quellmoor.Game.Tests.Level;

public class PrismMeshTests
{
    [Fact]
    public void A_fifteen_degree_wedge_reaches_the_ring_at_plus_and_minus_seven_and_a_half_degrees()
    {
        var mesh = PrismMesh.Build(15, out var v, out var t, out var uv);

        // Two triangular caps of 3 vertices and three sides of 4 make 18; the indices are 2 × 3 +
        // 3 × 6 = 24.
        Assert.Equal(18, v.Length);
        Assert.Equal(24, t.Length);
        Assert.Equal(18, uv.Length);
        float a = MathF.Cos(7.5f * MathF.PI / 180), b = MathF.Sin(7.5f * MathF.PI / 180);
        Assert.Equal(0.9914f, a, 4);
        Assert.Equal(0.1305f, b, 4);
        Assert.Equal(new Vector3(0, -0.5f, 0), v[0]);
        Assert.Equal(new Vector3(a, -0.5f, -b), v[1]);
        Assert.Equal(new Vector3(a, 0.5f, b), v[17]);
        Assert.Equal(new Vector3(0, -0.5f, -b), mesh.bounds.min);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(1f)]
    [InlineData(90f)]
    public void Every_face_is_flat_and_faces_out_of_the_wedge(float degrees)
    {
        var mesh = PrismMesh.Build(degrees, out var v, out var t, out _);
        // The mean of the vertices lies inside the convex wedge, so a face points outwards if its
        // normal leads away from that point.
        var centre = Vector3.Zero;
        foreach (var p in v) centre += p;
        centre /= v.Length;

        for (var i = 0; i < t.Length; i += 3)
        {
            // The normal comes from the index order: swapping two indices of a triangle would
            // reverse it and fail the next check.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var faceMid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            Assert.True(Vector3.Dot(n, faceMid - centre) > 0, $"triangle {i / 3} of a {degrees}° wedge faces inwards");
            // a face owns its vertices: each corner's normal is the face normal
            for (var k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(mesh.normals[t[i + k]], Vector3.Normalize(n)) > 0.9999f, $"vertex {t[i + k]} is not shaded flat");
        }
    }

    [Theory]
    [InlineData(0.2f, 1f)]
    [InlineData(120f, 90f)]
    [InlineData(30f, 30f)]
    public void Angle_is_kept_between_one_and_ninety_degrees(float set, float stored)
    {
        var wedge = new PrismMesh { Angle = set };
        Assert.Equal(stored, wedge.Angle);
        Assert.Equal(18, wedge.vertices.Length);
        Assert.Equal(24, wedge.triangles.Length);
        var far = wedge.vertices[5];
        // Dividing by 360 halves the angle while turning it into radians: 30° gives sin 15° =
        // 0.2588.
        Assert.Equal(MathF.Sin(stored * MathF.PI / 360), far.Z, 5);
    }
}

/// <summary>The wedge on a scene object: its renderer and its mesh collider always hold the same, current mesh.</summary>
public class PrismMeshObjectTests
{
    [Theory]
    [InlineData(false)] // built when the object starts
    [InlineData(true)]  // rebuilt by an angle change afterwards
    public void The_mesh_collider_gets_the_wedge_the_renderer_shows(bool changeAngle)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Wedge");
        var filter = go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var prism = go.AddComponent<PrismMesh>();
        var collider = go.AddComponent<Quellmoor.Engine.Physics.MeshCollider>();
        // The first frame starts the component, which builds the wedge at its default 15°.
        host.Step(1);
        // No frame follows, so setting the angle must rebuild the mesh and hand it on at once.
        if (changeAngle) prism.Angle = 40;

        Assert.NotNull(prism.Mesh);
        Assert.Same(prism.Mesh, filter.sharedMesh);
        Assert.Same(prism.Mesh, collider.sharedMesh);
        // Half of 40° gives sin 20° = 0.342, half of 15° gives 0.1305, so a stale mesh would be
        // noticed.
        Assert.Equal(MathF.Sin((changeAngle ? 40 : 15) * MathF.PI / 360), collider.sharedMesh!.bounds.max.Z, 4);
    }
}
