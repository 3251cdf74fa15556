using System.Numerics;

namespace Quellmoor.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Fill with <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Fill with a vertical gradient from <see cref="Camera.backgroundTop"/> to <see cref="Camera.backgroundBottom"/>.</summary>
    Gradient,
    /// <summary>Keep the colour of cameras drawn before, clear only depth.</summary>
    Depth,
    Nothing,
}

/// <summary>
/// Looks along its transform's +z with +x on the right of the picture and +y up. Screen points are window pixels
/// with the origin at the top left and y down, like <see cref="Input.mousePosition"/> and the interface; their z is
/// the distance in front of the camera. Cameras draw in order of <see cref="depth"/>, those with a
/// <see cref="targetTexture"/> before those that draw to the window.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public bool orthographic { get; set; }
    /// <summary>Half the height of the view in world units, when orthographic.</summary>
    public float orthographicSize { get; set; } = 5f;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);
    public Color backgroundTop { get; set; } = new(0.55f, 0.78f, 1f);
    public Color backgroundBottom { get; set; } = new(0.95f, 0.90f, 1f);
    /// <summary>Draw into this texture instead of the window.</summary>
    public RenderTexture? targetTexture { get; set; }
    /// <summary>Bit per layer: an object is drawn when bit (1 &lt;&lt; layer) is set.</summary>
    public int cullingMask { get; set; } = -1;
    /// <summary>Lower depth draws first.</summary>
    public float depth { get; set; }

    /// <summary>Switches to the gradient background.</summary>
    public void SetBackgroundGradient(Color top, Color bottom)
    {
        backgroundTop = top; backgroundBottom = bottom;
        clearFlags = CameraClearFlags.Gradient;
    }

    /// <summary>
    /// The enabled camera tagged <see cref="MainCameraTag"/> that was enabled first; when none is tagged, the first
    /// enabled camera that draws to the window. Null when there is none.
    /// </summary>
    public static Camera? main
    {
        get
        {
            var cams = RenderWorld.For(Runtime.Current).cameras;
            foreach (var c in cams) if (c.gameObject.tag == MainCameraTag) return c;
            foreach (var c in cams) if (c.targetTexture is null) return c;
            return null;
        }
    }

    /// <summary>Every enabled camera of the current runtime, in drawing order.</summary>
    public static List<Camera> allCameras => InDrawingOrder(Runtime.Current);

    internal static List<Camera> InDrawingOrder(Runtime? runtime) => InDrawingOrder(runtime, new List<Camera>());

    /// <summary>
    /// Fills <paramref name="into"/> with the enabled cameras in drawing order: those with a render texture first,
    /// then by depth; equal keys keep the order they were enabled in. Allocates nothing once the list has room.
    /// </summary>
    internal static List<Camera> InDrawingOrder(Runtime? runtime, List<Camera> into)
    {
        into.Clear();
        foreach (var c in RenderWorld.For(runtime).cameras)
        {
            // an insertion sort, stable: a frame has a handful of cameras
            var at = into.Count;
            while (at > 0 && DrawsAfter(into[at - 1], c)) at--;
            into.Insert(at, c);
        }
        return into;
    }

    private static bool DrawsAfter(Camera a, Camera b)
    {
        int ka = a.targetTexture is null ? 1 : 0, kb = b.targetTexture is null ? 1 : 0;
        return ka != kb ? ka > kb : a.depth > b.depth;
    }

    public int pixelWidth => targetTexture?.width ?? Math.Max(1, Runtime?.Platform.ScreenWidth ?? 540);
    public int pixelHeight => targetTexture?.height ?? Math.Max(1, Runtime?.Platform.ScreenHeight ?? 960);
    public float aspect => pixelWidth / (float)pixelHeight;

    /// <summary>World to camera space (x right, y up, z forward).</summary>
    public Matrix4x4 worldToCameraMatrix => CameraMath.View(transform.position, transform.rotation);

    /// <summary>Camera space to clip space; see <see cref="CameraMath"/> for the handedness.</summary>
    public Matrix4x4 projectionMatrix => orthographic
        ? CameraMath.Orthographic(orthographicSize, aspect, nearClipPlane, farClipPlane)
        : CameraMath.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    public bool IsLayerVisible(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>Window pixels (origin top left, y down) and distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1), projectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        return new Vector3((ndc.X + 1) * 0.5f * pixelWidth, (1 - ndc.Y) * 0.5f * pixelHeight, cam.Z);
    }

    /// <summary>The point at window pixel (x, y) lying <c>screen.Z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToCameraRay(new Vector2(screen.X, screen.Y), out var camOrigin);
        var camPoint = orthographic ? camOrigin with { Z = screen.Z } : ray * (screen.Z / ray.Z);
        return transform.position + Vector3.Transform(camPoint, transform.rotation);
    }

    /// <summary>The ray from the near plane through window pixel (x, y).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dirCam = ScreenPointToCameraRay(screen, out var originCam);
        var rot = transform.rotation;
        var pos = transform.position;
        return new Ray(pos + Vector3.Transform(originCam, rot), Vector3.Transform(dirCam, rot));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    private Vector3 ScreenPointToCameraRay(Vector2 screen, out Vector3 originCam)
    {
        var ndcX = screen.X / pixelWidth * 2 - 1;
        var ndcY = 1 - screen.Y / pixelHeight * 2;
        if (orthographic)
        {
            originCam = new Vector3(ndcX * orthographicSize * aspect, ndcY * orthographicSize, nearClipPlane);
            return Vector3.UnitZ;
        }
        var tan = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2);
        var dir = new Vector3(ndcX * tan * aspect, ndcY * tan, 1);
        originCam = dir * nearClipPlane;
        return dir;
    }

    protected override void OnEnable()
    {
        var list = RenderWorld.For(Runtime).cameras;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => RenderWorld.For(Runtime).cameras.Remove(this);
}

/// <summary>
/// The one place where our convention meets OpenGL's. Camera space here has x right, y up and z forward (into the
/// picture), so a camera at (0, 0, −10) looking along +z sees +x on its right. OpenGL's camera looks down −z in a
/// right-handed space; reaching ours means mirroring one axis, which reverses the on-screen winding of every
/// triangle: faces that wind counter-clockwise seen from outside appear clockwise, so the backend must treat
/// clockwise as front (<see cref="FrontFacesClockwise"/>). Matrices use System.Numerics' row-vector order
/// (v' = v · M) and produce OpenGL clip space (depth −1..1).
/// </summary>
public static class CameraMath
{
    public const bool FrontFacesClockwise = true;

    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad / 2);
        var a = (far + near) / (far - near);
        var b = -2f * far * near / (far - near);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, a, 1,
            0, 0, b, 0);
    }

    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        var halfWidth = halfHeight * aspect;
        return new Matrix4x4(
            1 / halfWidth, 0, 0, 0,
            0, 1 / halfHeight, 0, 0,
            0, 0, 2 / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }
}
