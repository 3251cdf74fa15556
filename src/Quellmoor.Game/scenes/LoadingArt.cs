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
/// The picture behind the loading screen: the player's theme's sky and a short tower of its rings (the level's own
/// pieces, framed as a level's camera frames them) turning slowly, with the player's character bouncing on top — the look last seen (<see cref="Remember"/>), the first theme and
/// character for a new player, since the record is read only later in the start-up. A camera of its own films it (layer 9 only, far below the world) into a
/// texture the loading screen shows, so the picture stays while the map scene loads under it; it goes with the
/// loading screen.
/// </summary>
public static class LoadingArt
{
    private const int Layer = CharacterAnimationController.PREVIEW_LAYER;
    /// <summary>Camera height above the character's feet, and the bounce's height: as in a level.</summary>
    private const float CAMERA_HEIGHT = 8.5f, BOUNCE_HEIGHT = 0.65f;
    private const int RINGS = 6;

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

    /// <summary>The picture's largest size; it keeps this shape at every size.</summary>
    public const int WIDTH = 720, HEIGHT = 1280;

    /// <summary>
    /// The picture's size in a window: no larger than the portrait column it is stretched over (the window, or a
    /// column of the portrait shape as tall as a landscape window) needs, at most <see cref="WIDTH"/> ×
    /// <see cref="HEIGHT"/>. The screen's two targets and their depth are megabytes each, held while a level loads.
    /// </summary>
    public static (int width, int height) PictureSize(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return (WIDTH, HEIGHT);
        var columnWidth = Math.Min(screenWidth, screenHeight * (float)WIDTH / HEIGHT);
        var scale = Math.Min(1f, Math.Max(columnWidth / WIDTH, screenHeight / (float)HEIGHT));
        return ((int)MathF.Ceiling(WIDTH * scale - 0.01f), (int)MathF.Ceiling(HEIGHT * scale - 0.01f));
    }

    public static (GameObject studio, RenderTexture picture) Build()
    {
        var (themeId, ballId) = Remembered();
        var theme = ThemePalette.ForTheme(themeId);
        var studio = new GameObject("LoadingStudio");
        studio.transform.position = new Vector3(0, -9000, 0);
        Object.DontDestroyOnLoad(studio);

        var platform = Runtime.Current?.Platform;
        var (width, height) = PictureSize(platform?.ScreenWidth ?? 0, platform?.ScreenHeight ?? 0);
        var picture = new RenderTexture(width, height) { name = "loading picture" };
        // the level's own framing: the camera beside the character, as far out and looking down as much
        var feet = new Vector3(0, 0, -TowerGeometry.PLAYER_RADIUS);
        var camGo = new GameObject("Camera", studio.transform);
        camGo.transform.localPosition = feet + new Vector3(0, CAMERA_HEIGHT, -LevelScene.CAMERA_DISTANCE);
        var pitch = LevelScene.CAMERA_PITCH * MathUtil.Deg2Rad;
        camGo.transform.LookAt(camGo.transform.position + new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch)));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = LevelScene.CAMERA_FIELD_OF_VIEW;
        cam.SetBackgroundGradient(theme.SkyTop, theme.SkyBottom);
        cam.cullingMask = 1 << Layer;
        cam.targetTexture = picture;

        var sun = new GameObject("Sun", studio.transform).AddComponent<Light>();
        sun.intensity = 0.85f;
        sun.transform.rotation = MathUtil.Euler(50, -30, 0);

        // the rings and the column are the level's, in the theme's own shapes
        var skin = ThemeLooks.Skin(themeId);
        var tower = new GameObject("Tower", studio.transform);
        tower.AddComponent<Backdrop.Spin>().degreesPerSecond = 14;
        for (var piece = 0; piece <= RINGS && skin.post is not null; piece++)
        {
            var post = skin.post.Instantiate(tower.transform);
            post.transform.localPosition = new Vector3(0, 2 - (piece + 1) * Util.LAYER_HEIGHT, 0);
            post.transform.localRotation = MathUtil.Yaw(7.5f * piece);
        }
        for (var layer = 0; layer < RINGS; layer++)
        {
            var ring = new GameObject("Ring", tower.transform);
            ring.transform.localPosition = new Vector3(0, -layer * Util.LAYER_HEIGHT, 0);
            for (var s = 0; s < Util.SECTORS_IN_LAYER; s++)
            {
                if ((s + layer * 7) % 12 < 2) continue; // a gap or two per ring reads as a tower at a glance
                var sector = ((s + layer * 5) % 11 == 0 ? skin.toxicPlatform : skin.platformTop)?.Instantiate(ring.transform);
                sector?.transform.Rotate(Vector3.UnitY, -s * Util.SECTOR_ANGLE, local: false);
            }
        }

        var hop = new GameObject("Hop", studio.transform);
        var bounce = hop.AddComponent<Backdrop.Bounce>();
        bounce.floor = feet + new Vector3(0, TowerGeometry.BALL_RADIUS, 0);
        bounce.height = BOUNCE_HEIGHT;
        bounce.period = 0.5f;
        var figure = CharacterSkins.All[ballId - 1].Instantiate(hop.transform);
        figure.transform.localRotation = MathUtil.Yaw(70); // three-quarters toward the camera
        CharacterAnimationController.ChangeLayers(studio, Layer);
        return (studio, picture);
    }
}
