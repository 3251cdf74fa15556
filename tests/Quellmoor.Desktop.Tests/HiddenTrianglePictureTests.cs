using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Engine.Storage;
using Quellmoor.Gameplay;
using Quellmoor.Tests;

namespace Quellmoor.Desktop.Tests;

/// <summary>
/// Triangles hidden behind nearer ones are left out of the frame: real towers, seen from the player's camera, from
/// higher and lower, with the tower turned, must come out pixel for pixel as when every triangle is drawn.
/// </summary>
[Collection(InProcessGame.Name)]
public sealed class HiddenTrianglePictureTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quellmoor-hidden-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Levels of several sizes and themes (100 is the largest tower).</summary>
    private static readonly int[] Levels = [4, 46, 100];

    /// <summary>The camera raised or lowered from where it follows the character, and the tower's turn (degrees).</summary>
    private static readonly (float height, float turn)[] Views = [(0, 0), (5, 37), (-9, 200), (-3, 290)];

    [SkippableFact]
    public void Real_towers_look_the_same_with_hidden_triangles_left_out()
    {
        Display.Require();
        var oldStore = PlayerPrefs.Store;
        var oldPath = Application.persistentDataPath;
        var oldReach = Application.reachabilityOverride;
        Application.persistentDataPath = dir;
        Application.reachabilityOverride = NetworkReachability.NotReachable;
        PlayerPrefs.Store = new MemorySettingsStore();
        PlayerPrefs.SetString(Data.UserData.GDPR_KEY, "1");
        var failures = new List<string>();
        var leftOut = 0;
        try
        {
            using var host = new RaylibHost(new RaylibHostOptions { fixedFrameDelta = 1 / 60f, audio = false, vsync = false });
            Launcher.StartGame(host.Runtime, new DesktopOptions { Level = 1, Offline = true });
            Assert.True(HostFrames.Until(host, () => GameManager.Instance?.player is { IsDestroyed: false }, 1200), "the first level did not start");
            foreach (var level in Levels)
            {
                Assert.True(LevelShots.Start(host, level), $"level {level} did not start");
                // a player's tower is made over several frames
                Assert.True(HostFrames.Until(host, () => Engine.Core.Object.FindObjectsOfType<Level.TowerEditor>().All(t => !t.Building), 600), $"level {level}'s tower was never finished");
                host.Run(30);
                LevelShots.WindowsControllerClose();
                host.Run(2);
                // the scene stands still from here: the same frame can be drawn both ways
                Time.timeScale = 0;
                var cam = Camera.main!;
                var follow = cam.GetComponent<FollowRect>()!;
                follow.enabled = false;
                var view = cam.transform.parent!;
                var (start, startTurn) = (cam.transform.localPosition, view.localRotation);
                foreach (var (height, turn) in Views)
                {
                    cam.transform.localPosition = start + new Vector3(0, height, 0);
                    view.localRotation = MathUtil.Yaw(turn) * startTurn;
                    var name = $"level {level}, camera {height:+0;-0;0}, turned {turn}°";
                    int[] all, culled;
                    var moved = 0;
                    // what still settles in the first frames of a view (the interface) is waited out
                    for (var attempt = 0; ; attempt++)
                    {
                        all = Picture(host, cull: false);
                        culled = Picture(host, cull: true);
                        leftOut += host.LastFrameStats.occludedTriangles + host.LastFrameStats.occluded;
                        moved = Differing(all, Picture(host, cull: false));
                        if (moved == 0 || attempt == 3) break;
                    }
                    if (moved > 0) { failures.Add($"{name}: the scene moved between two pictures ({moved} pixels)"); continue; }
                    var differing = Differing(all, culled);
                    if (differing > 0) failures.Add($"{name}: {differing} pixels differ, first at {FirstDifference(all, culled)}");
                }
                follow.enabled = true;
                Time.timeScale = 1;
            }
            host.Runtime.Quit();
        }
        finally
        {
            Time.timeScale = 1;
            PlayerPrefs.Store = oldStore;
            Application.persistentDataPath = oldPath;
            Application.reachabilityOverride = oldReach;
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(leftOut > 1000, $"only {leftOut} triangles and objects were left out: the pictures compare nothing");
    }

    /// <summary>Draws two frames the given way and returns the last one's pixels (0xRRGGBB).</summary>
    private int[] Picture(RaylibHost host, bool cull)
    {
        host.OcclusionCulling = cull;
        host.Run(1);
        var file = Path.Combine(dir, $"{Guid.NewGuid():N}.png");
        host.RequestScreenshot(file);
        host.Run(1);
        try { return PngColours.All(file, out width); }
        finally { File.Delete(file); }
    }

    private int width;

    private static int Differing(int[] a, int[] b)
    {
        if (a.Length != b.Length) return Math.Max(a.Length, b.Length);
        var n = 0;
        for (var i = 0; i < a.Length; i++)
            if (a[i] != b[i]) n++;
        return n;
    }

    private string FirstDifference(int[] a, int[] b)
    {
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i])
                return $"({i % width}, {i / width}): #{a[i]:X6} drawn whole, #{b[i]:X6} culled";
        return "nowhere";
    }
}
