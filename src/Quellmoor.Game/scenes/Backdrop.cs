using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;

namespace Quellmoor.Scenes;

/// <summary>
/// The 3D picture behind the start and map screens: a sky gradient, the sun, a short tower turning slowly and a
/// ball bouncing on it.
/// </summary>
public static class Backdrop
{
    public static readonly Color SkyTop = Color.FromHex("#6FC3FF");
    public static readonly Color SkyBottom = Color.FromHex("#FFE3F1");

    public static GameObject Build(Color? top = null, Color? bottom = null, Color[]? palette = null)
    {
        var root = new GameObject("Backdrop");

        var camGo = new GameObject("Main Camera", root.transform) { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50;
        cam.SetBackgroundGradient(top ?? SkyTop, bottom ?? SkyBottom);
        camGo.transform.position = new Vector3(0, 3.5f, -30);
        camGo.transform.LookAt(new Vector3(0, -3.5f, 0));

        var sunGo = new GameObject("Sun", root.transform);
        var sun = sunGo.AddComponent<Light>();
        sun.intensity = 1.05f;
        sunGo.transform.rotation = MathUtil.Euler(50, -30, 0);

        var colors = palette ?? [Color.FromHex("#FF6F91"), Color.FromHex("#FFC75F"), Color.FromHex("#00C9A7"), Color.FromHex("#845EC2")];
        var tower = new GameObject("Tower", root.transform);
        tower.transform.localPosition = new Vector3(0, -2.2f, 0);
        tower.AddComponent<Spin>().degreesPerSecond = 12;
        var column = new GameObject("Column", tower.transform);
        column.AddComponent<MeshFilter>().sharedMesh = Primitives.Cylinder(2.2f, 14, 24);
        column.AddComponent<MeshRenderer>().sharedMaterial = new Material("column", Color.FromHex("#F4F1EA"));
        column.transform.localPosition = new Vector3(0, -6.6f, 0); // its top meets the top ring
        for (var layer = 0; layer < 5; layer++)
        {
            var mat = new Material("ring" + layer, colors[layer % colors.Length]);
            for (var s = 0; s < Util.SECTORS_IN_LAYER; s++)
            {
                // a gap or two per ring, turning from ring to ring, reads as a tower at a glance
                if ((s + layer * 7) % 12 < 2) continue;
                var wedge = new GameObject("Sector", tower.transform);
                wedge.AddComponent<MeshFilter>().sharedMesh = SectorMesh;
                wedge.AddComponent<MeshRenderer>().sharedMaterial = mat;
                wedge.transform.localPosition = new Vector3(0, -layer * 2.6f, 0);
                wedge.transform.localRotation = MathUtil.Yaw(s * Util.SECTOR_ANGLE);
            }
        }

        var ball = new GameObject("Ball", root.transform);
        ball.AddComponent<MeshFilter>().sharedMesh = Primitives.Sphere(0.8f, 20, 14);
        ball.AddComponent<MeshRenderer>().sharedMaterial = new Material("ball", Color.FromHex("#FF4F5A"));
        var bounce = ball.AddComponent<Bounce>();
        bounce.floor = new Vector3(0, -1.0f, -5.8f);
        return root;
    }

    private static Mesh? sectorMesh;
    private static Mesh SectorMesh => sectorMesh ??= Primitives.RingSegment(2.2f, 7.2f, 0.8f, -7.5f, 15f);

    /// <summary>Turns its object about the up axis.</summary>
    public sealed class Spin : Component
    {
        public float degreesPerSecond = 10;
        protected override void Update() => transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime);
    }

    /// <summary>A steady bounce in the game's rhythm, about two a second, with a squash on landing.</summary>
    public sealed class Bounce : Component
    {
        public Vector3 floor;
        public float height = 2.6f;
        public float period = 0.55f;

        protected override void Update()
        {
            var t = (Time.time % period) / period;
            var y = 4 * t * (1 - t); // a parabola from floor to apex and back
            var squash = t < 0.08f || t > 0.92f ? 0.8f : 1f;
            transform.localPosition = floor + new Vector3(0, y * height, 0);
            transform.localScale = new Vector3(1 / MathF.Sqrt(squash), squash, 1 / MathF.Sqrt(squash));
        }
    }
}
