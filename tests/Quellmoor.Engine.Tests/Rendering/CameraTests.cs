/*
 * Checks the camera's projection conventions and the rules for choosing and ordering cameras.
 * MakeCamera places a camera in the host's scene, and the tests project known points or send
 * screen points out and back again. Screen coordinates are pixels with y growing downwards, and z
 * carries the depth in front of the camera. The expected numbers rest on the 540 by 960 window
 * that the host is given, whose centre is (270, 480).
 */
using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with an
    /// empty scene and Dispose ends its host.
    /// </summary>
    private readonly HeadlessHost host = new(platform: new HeadlessPlatform(540, 960));

    public void Dispose() => host.Dispose();

    private static Camera MakeCamera(Vector3 position, Quaternion rotation, bool ortho = false)
    {
        var go = new GameObject("camera");
        go.transform.position = position;
        go.transform.rotation = rotation;
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        return cam;
    }

    [Fact]
    public void Camera_behind_the_origin_sees_plus_x_on_its_right_and_plus_y_up()
    {
        // An unrotated camera looks along +z, so from z = -10 the origin lies straight ahead at
        // depth 10.
        var cam = MakeCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        var right = cam.WorldToScreenPoint(Vector3.UnitX);
        var up = cam.WorldToScreenPoint(Vector3.UnitY);

        Assert.Equal(270f, centre.X, 3);
        Assert.Equal(480f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 4);
        Assert.True(right.X > centre.X + 1, $"+x should land right of the centre, got {right.X}");
        Assert.Equal(centre.Y, right.Y, 3);
        Assert.True(up.Y < centre.Y - 1, $"+y should land above the centre (smaller y), got {up.Y}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    [InlineData(200f)]
    public void A_turned_camera_keeps_its_own_right_on_the_right(float yaw)
    {
        var rot = MathUtil.Yaw(yaw);
        var cam = MakeCamera(new Vector3(3, 1, -2), rot);
        var t = cam.transform;
        // The point is built from the camera's own axes, so it must land on the centre column at
        // any yaw; one step along the camera's right must then move it to the right on screen.
        var ahead = t.position + t.forward * 8;
        var centre = cam.WorldToScreenPoint(ahead);
        var right = cam.WorldToScreenPoint(ahead + t.right);

        Assert.Equal(270f, centre.X, 2);
        Assert.True(right.X > centre.X + 1, $"yaw {yaw}: the camera's right should be on screen right");
    }

    /// <summary>
    /// Covers the centre, two opposite window corners and points off to the side, so a flipped axis
    /// shows up. At the centre alone a flip would go unnoticed.
    /// </summary>
    public static TheoryData<bool, float, float> ScreenPoints => new()
    {
        { false, 270, 480 }, { false, 0, 0 }, { false, 540, 960 }, { false, 100, 800 },
        { true, 270, 480 }, { true, 10, 950 }, { true, 500, 30 },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void Screen_point_ray_and_world_point_invert_the_projection(bool ortho, float x, float y)
    {
        var cam = MakeCamera(new Vector3(1, 2, -6), MathUtil.Euler(15, 30, 0), ortho);
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        // Any point along the ray must project back to the pixel it was cast from; 7 is just a
        // distance to sample.
        var back = cam.WorldToScreenPoint(ray.GetPoint(7f));
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);

        // The z passed in is a depth in front of the camera, and the last check expects the same 4
        // to come back.
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, 4f));
        var again = cam.WorldToScreenPoint(world);
        Assert.Equal(x, again.X, 1);
        Assert.Equal(y, again.Y, 1);
        Assert.Equal(4f, again.Z, 3);
    }

    [Fact]
    public void Perspective_maps_near_and_far_planes_to_the_ends_of_clip_depth()
    {
        var p = CameraMath.Perspective(60, 0.5625f, 0.3f, 100f);
        // Transform treats the vector as a row, and the division by w below turns clip coordinates
        // into depth. The near plane must land on -1 and the far plane on 1, so the range is -1 to
        // 1 and not 0 to 1.
        var near = Vector4.Transform(new Vector4(0, 0, 0.3f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 100f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Fact]
    public void Faces_turned_to_the_camera_appear_clockwise_as_the_backend_is_told()
    {
        // every cube face that faces the camera must project with the winding the backend treats as front
        var cam = MakeCamera(new Vector3(2, 3, -6), Quaternion.Identity);
        // From (2, 3, -6) the camera sees the cube's +x, +y and -z faces, which gives the count at
        // the end.
        cam.transform.LookAt(Vector3.Zero);
        var cube = Primitives.Cube();
        var vp = cam.viewProjectionMatrix;
        var seen = 0;
        for (var i = 0; i < cube.triangles.Length; i += 3)
        {
            Vector3 a = cube.vertices[cube.triangles[i]], b = cube.vertices[cube.triangles[i + 1]], c = cube.vertices[cube.triangles[i + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            // Facing is decided in world space, from the cross product of the edges, and then
            // compared with the winding on screen, so the two results are reached independently.
            var facing = Vector3.Dot(normal, cam.transform.position - a) > 0;
            // Dividing by w is needed here because the signed area below is taken from positions
            // after perspective.
            Vector2 Ndc(Vector3 p) { var v = Vector4.Transform(new Vector4(p, 1), vp); return new Vector2(v.X / v.W, v.Y / v.W); }
            Vector2 pa = Ndc(a), pb = Ndc(b), pc = Ndc(c);
            var area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y); // > 0: counter-clockwise, y up
            var clockwise = area < 0;
            // Comparing the two booleans tests the hidden faces as well: those turned away must
            // show the opposite winding.
            Assert.Equal(facing == CameraMath.FrontFacesClockwise, clockwise);
            if (facing) seen++;
        }
        Assert.Equal(6, seen); // three faces, two triangles each
    }

    [Fact]
    public void Aspect_follows_the_platform_window_or_the_target_texture()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(540f / 960f, cam.aspect, 5);
        cam.targetTexture = new RenderTexture(256, 128);
        // The target texture overrides the window: 256 / 128 = 2, and the centre column moves from
        // 270 to 256 / 2 = 128.
        Assert.Equal(2f, cam.aspect, 5);
        Assert.Equal(128, cam.WorldToScreenPoint(new Vector3(0, 0, 5)).X, 3);
    }

    [Fact]
    public void Main_camera_is_the_first_tagged_one_else_the_first_drawing_to_the_window()
    {
        Assert.Null(Camera.main);
        var offscreen = MakeCamera(Vector3.Zero, Quaternion.Identity);
        offscreen.targetTexture = new RenderTexture(64, 64);
        // A camera that draws into a texture does not qualify as the untagged fallback, so there
        // is still no main camera.
        Assert.Null(Camera.main);

        var plain = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Same(plain, Camera.main);

        var tagged = MakeCamera(Vector3.Zero, Quaternion.Identity);
        tagged.gameObject.tag = Camera.MainCameraTag;
        // The tag wins although the plain camera was created earlier.
        Assert.Same(tagged, Camera.main);

        // A disabled camera is passed over even when tagged, so the choice falls back to the plain
        // one until it is enabled again.
        tagged.enabled = false;
        Assert.Same(plain, Camera.main);
        tagged.gameObject.SetActive(true);
        tagged.enabled = true;
        Assert.Same(tagged, Camera.main);
    }

    [Fact]
    public void Cameras_draw_render_textures_first_then_by_depth()
    {
        var a = MakeCamera(Vector3.Zero, Quaternion.Identity); a.depth = 5;
        var b = MakeCamera(Vector3.Zero, Quaternion.Identity); b.depth = -1;
        var rt = MakeCamera(Vector3.Zero, Quaternion.Identity); rt.depth = 10; rt.targetTexture = new RenderTexture(32, 32);
        var c = MakeCamera(Vector3.Zero, Quaternion.Identity); c.depth = 5;
        // The texture camera comes first despite having the highest depth, since window cameras
        // may show its result. Among the others a lower depth draws earlier, and a and c, equal at
        // 5, keep their order of creation.
        Assert.Equal(new[] { rt, b, a, c }, Camera.allCameras);
    }

    [Fact]
    public void Culling_mask_tests_the_layer_bit()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        cam.cullingMask = (1 << 0) | (1 << 5);
        Assert.True(cam.IsLayerVisible(0));
        Assert.True(cam.IsLayerVisible(5));
        Assert.False(cam.IsLayerVisible(4));
        // -1 has all 32 bits set, so even layer 31, which sits on the sign bit, must count as
        // visible.
        cam.cullingMask = -1;
        Assert.True(cam.IsLayerVisible(31));
    }
}
