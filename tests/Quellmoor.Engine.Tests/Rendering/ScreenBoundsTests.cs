using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Tests.Rendering;

public sealed class ScreenBoundsTests
{
    // camera at the origin looking along +z, 90° vertical field, a 100×100 window
    private static readonly Matrix4x4 viewProjection = CameraMath.View(Vector3.Zero, Quaternion.Identity) * CameraMath.Perspective(90, 1, 1, 50);

    [Fact]
    public void A_box_ahead_lands_where_its_corners_do_with_a_pixel_round_them()
    {
        // up and to the right: x/z and y/z run from 4.5/10.5 to 5.5/9.5, and screen y grows downward
        Assert.True(ScreenBounds.Of(new Bounds(new Vector3(5, 5, 10), Vector3.One), viewProjection, 100, 100, out var r));
        Assert.Equal(50 + 50 * 4.5f / 10.5f - 1, r.x, 3);
        Assert.Equal(50 + 50 * 5.5f / 9.5f + 1, r.xMax, 3);
        Assert.Equal(50 - 50 * 5.5f / 9.5f - 1, r.y, 3);
        Assert.Equal(50 - 50 * 4.5f / 10.5f + 1, r.yMax, 3);
    }

    [Theory]
    [InlineData(0, 0, 0.5f)]  // round the eye
    [InlineData(0, 0, -10)]   // behind it
    public void A_box_reaching_the_eye_or_behind_it_has_no_rectangle(float x, float y, float z) =>
        Assert.False(ScreenBounds.Of(new Bounds(new Vector3(x, y, z), new Vector3(2)), viewProjection, 100, 100, out _));

    [Theory]
    [InlineData(10, 10, 20, 20, true)]    // inside the first
    [InlineData(0, 0, 50, 50, true)]      // exactly the first
    [InlineData(45, 10, 10, 10, false)]   // across the first's edge
    [InlineData(60, 70, 30, 20, true)]    // inside the second
    [InlineData(40, 40, 30, 30, false)]   // over the gap between them
    public void A_rectangle_is_hidden_only_when_one_cover_holds_all_of_it(float x, float y, float w, float h, bool hidden)
    {
        RectF[] covers = [new(0, 0, 50, 50), new(55, 60, 40, 40)];
        Assert.Equal(hidden, ScreenBounds.InsideAny(new RectF(x, y, w, h), covers));
    }
}
