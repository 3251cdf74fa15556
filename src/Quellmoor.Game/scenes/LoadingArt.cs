using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine.Core;
using Quellmoor.Engine.Rendering;
using Quellmoor.Gameplay;
using Quellmoor.Level;

namespace Quellmoor.Scenes;

/// <summary>
/// The picture behind the loading screen: the first theme's sky and a short tower of its rings turning slowly, with
/// the first character bouncing on top. A camera of its own films it (layer 9 only, far below the world) into a
/// texture the loading screen shows, so the picture stays while the map scene loads under it; it goes with the
/// loading screen.
/// </summary>
public static class LoadingArt
{
    private const int Layer = CharacterAnimationController.PREVIEW_LAYER;

    public static (GameObject studio, RenderTexture picture) Build()
    {
        var theme = ThemePalette.ForTheme(1);
        var studio = new GameObject("LoadingStudio");
        studio.transform.position = new Vector3(0, -9000, 0);
        Object.DontDestroyOnLoad(studio);

        var picture = new RenderTexture(720, 1280) { name = "loading picture" };
        var camGo = new GameObject("Camera", studio.transform);
        camGo.transform.localPosition = new Vector3(0, 4.5f, -24);
        camGo.transform.LookAt(studio.transform.position + new Vector3(0, -1.5f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 52;
        cam.SetBackgroundGradient(theme.SkyTop, theme.SkyBottom);
        cam.cullingMask = 1 << Layer;
        cam.targetTexture = picture;

        var sun = new GameObject("Sun", studio.transform).AddComponent<Light>();
        sun.intensity = 1.05f;
        sun.transform.rotation = MathUtil.Euler(50, -30, 0);

        var tower = new GameObject("Tower", studio.transform);
        tower.transform.localPosition = new Vector3(0, -2.2f, 0);
        tower.AddComponent<Backdrop.Spin>().degreesPerSecond = 14;
        var column = new GameObject("Column", tower.transform);
        column.AddComponent<MeshFilter>().sharedMesh = Primitives.Cylinder(2.2f, 14, 24);
        column.AddComponent<MeshRenderer>().sharedMaterial = new Material("column", theme.Column);
        column.transform.localPosition = new Vector3(0, -6.6f, 0);
        Color[] rings = [theme.Platform, theme.Top, theme.Platform, theme.Top, theme.Platform];
        var wedge = Primitives.RingSegment(2.2f, 7.2f, 0.8f, -7.5f, 15f);
        for (var layer = 0; layer < rings.Length; layer++)
        {
            var mat = new Material("ring" + layer, rings[layer]);
            var toxic = new Material("toxic", theme.Toxic);
            for (var s = 0; s < Util.SECTORS_IN_LAYER; s++)
            {
                if ((s + layer * 7) % 12 < 2) continue; // a gap or two per ring reads as a tower at a glance
                var piece = new GameObject("Sector", tower.transform);
                piece.AddComponent<MeshFilter>().sharedMesh = wedge;
                piece.AddComponent<MeshRenderer>().sharedMaterial = (s + layer * 5) % 11 == 0 ? toxic : mat;
                piece.transform.localPosition = new Vector3(0, -layer * 2.6f, 0);
                piece.transform.localRotation = MathUtil.Yaw(s * Util.SECTOR_ANGLE);
            }
        }

        var hop = new GameObject("Hop", studio.transform);
        var bounce = hop.AddComponent<Backdrop.Bounce>();
        bounce.floor = new Vector3(0, -1.0f, -5.2f);
        var figure = CharacterSkins.All[0].Instantiate(hop.transform);
        figure.transform.localScale = new Vector3(1.6f);
        figure.transform.localRotation = MathUtil.Yaw(70); // three-quarters toward the camera
        CharacterAnimationController.ChangeLayers(studio, Layer);
        return (studio, picture);
    }
}
