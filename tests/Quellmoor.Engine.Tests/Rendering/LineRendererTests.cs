/*
 * Checks how LineRenderer places its points in world or local space, fills added points, and
 * blends width and colour along the line.
 */
using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Engine.Tests.Rendering;

public sealed class LineRendererTests
{
    [Fact]
    public void Points_follow_the_transform_only_in_local_space()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("line");
        go.transform.position = new Vector3(10, 0, 0);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitY });
        // World space is the default, so the object's offset of 10 is ignored.
        Assert.Equal(Vector3.UnitY, line.GetWorldPosition(1));
        line.useWorldSpace = false;
        Assert.Equal(new Vector3(10, 1, 0), line.GetWorldPosition(1));

        line.positionCount = 4;
        Assert.Equal(Vector3.UnitY, line.GetPosition(3)); // new points repeat the last one
        line.startWidth = 1; line.endWidth = 3;
        line.startColor = Color.black; line.endColor = Color.white;
        // Halfway along, the width is 1 + (3 - 1) × 0.5 = 2.
        var (w, c) = line.Sample(0.5f);
        Assert.Equal(2f, w);
        Assert.Equal(0.5f, c.g, 4);
    }
}
