using System.Globalization;
using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine.Core;
using Quellmoor.Engine.Storage;
using Quellmoor.Engine.Rendering;
using Quellmoor.Gameplay;
using Quellmoor.Level;

namespace Quellmoor.Scenes;

/// <summary>
/// The picture behind the loading screen: the player's theme's sky and a short tower of its rings turning slowly,
/// with the player's character bouncing on top — the look last seen (<see cref="Remember"/>), the first theme and
/// character for a new player, since the record is read only later in the start-up. A camera of its own films it (layer 9 only, far below the world) into a
/// texture the loading screen shows, so the picture stays while the map scene loads under it; it goes with the
/// loading screen.
/// </summary>
public static class LoadingArt
{
    private const int Layer = CharacterAnimationController.PREVIEW_LAYER;

    /// <summary>The settings key of the look last seen: "theme,ball", both numbers from 1.</summary>
    public const string LOOK_KEY = "loading_look";

    /// <summary>Keeps the player's theme and character for the next start's loading screen.</summary>
    public static void Remember(int theme, int ball) =>
        PlayerPrefs.SetString(LOOK_KEY, theme.ToString(CultureInfo.InvariantCulture) + "," + ball.ToString(CultureInfo.InvariantCulture));

    /// <summary>The look last seen; theme 1 and character 1 when none was kept or the value is damaged.</summary>
    public static (int theme, int ball) Remembered()
    {
        var parts = PlayerPrefs.GetString(LOOK_KEY, "").Split(',');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var t) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var b))
            return (t >= 1 && t <= ThemePalette.BuiltIn.Length ? t : 1, b >= 1 && b <= CharacterSkins.All.Length ? b : 1);
        return (1, 1);
    }

    public static (GameObject studio, RenderTexture picture) Build()
    {
        var (themeId, ballId) = Remembered();
        var theme = ThemePalette.ForTheme(themeId);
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
        var figure = CharacterSkins.All[ballId - 1].Instantiate(hop.transform);
        figure.transform.localScale = new Vector3(1.6f);
        figure.transform.localRotation = MathUtil.Yaw(70); // three-quarters toward the camera
        CharacterAnimationController.ChangeLayers(studio, Layer);
        return (studio, picture);
    }
}
