using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Engine.Tests.Rendering;

public sealed class FrustumTests
{
    // camera at the origin looking along +z, 90° vertical field, square picture, near 1, far 50
    private static readonly Frustum view = new(CameraMath.View(Vector3.Zero, Quaternion.Identity) * CameraMath.Perspective(90, 1, 1, 50));

    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]     // straight ahead
    [InlineData(0, 0, -10, 0.5f, false)]   // behind
    [InlineData(0, 0, 0.2f, 0.3f, false)]  // before the near plane
    [InlineData(0, 0, 60, 1, false)]       // past the far plane
    [InlineData(0, 0, 50.5f, 1, true)]     // straddles the far plane
    [InlineData(13, 0, 10, 1, false)]      // right of the 45° side plane
    [InlineData(10.5f, 0, 10, 1, true)]    // straddles it
    [InlineData(-13, 0, 10, 1, false)]
    [InlineData(0, 13, 10, 1, false)]
    [InlineData(0, -13, 10, 1, false)]
    public void Box_is_culled_only_when_wholly_outside_a_plane(float x, float y, float z, float half, bool visible)
    {
        var b = new Bounds(new Vector3(x, y, z), new Vector3(half * 2));
        Assert.Equal(visible, view.Intersects(b));
    }

    [Theory]
    [InlineData(0, 0, 10, 1, true)]
    [InlineData(0, 0, -1.5f, 1, false)]
    [InlineData(0, 0, 0.2f, 1, true)]   // reaches over the near plane at z = 1
    [InlineData(13, 0, 10, 2, false)]   // 2.12 from the side plane
    [InlineData(12.5f, 0, 10, 2, true)] // 1.77 from it
    public void Sphere_is_culled_when_its_centre_is_farther_than_its_radius_outside(float x, float y, float z, float radius, bool visible) =>
        Assert.Equal(visible, view.Intersects(new Vector3(x, y, z), radius));

    [Fact]
    public void Transformed_bounds_enclose_a_turned_and_scaled_box()
    {
        var local = new Bounds(Vector3.Zero, Vector3.One);
        var m = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateFromQuaternion(MathUtil.Yaw(45)) * Matrix4x4.CreateTranslation(5, 0, 0);
        var world = local.Transformed(m);
        var expected = (2 + 1) * MathF.Sqrt(0.5f) / 2; // half the diagonal extents of a 2×1 box turned 45°
        Assert.Equal(new Vector3(5, 0, 0), world.center);
        Assert.Equal(expected, world.extents.X, 4);
        Assert.Equal(0.5f, world.extents.Y, 4);
        Assert.Equal(expected, world.extents.Z, 4);
    }

    [Fact]
    public void Mesh_renderer_bounds_follow_the_transform()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("box");
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(1, 2, 1));
        var r = go.AddComponent<MeshRenderer>();
        go.transform.position = new Vector3(0, 10, 0);
        go.transform.localScale = new Vector3(3, 1, 1);
        Assert.Equal(new Vector3(0, 10, 0), r.bounds.center);
        Assert.Equal(new Vector3(3, 2, 1), r.bounds.size);
    }
}
