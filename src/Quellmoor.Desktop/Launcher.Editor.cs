/*
 * Runs the level editor as a mode of the desktop program and returns its exit code.
 * RunEditorClosingStore wraps RunEditor so that the settings store is closed on every way out.
 * RunEditor prepares the folder, sets the editor's static hooks, opens the window and runs its
 * frames. When a report is asked for, ReportOnce supplies a handler that is called after each
 * frame, waits for a steady view and prints one JSON line, with PaletteRects filling in the
 * palette part.
 */
using System.Globalization;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Level;
using Quellmoor.Level.Editor;
using Quellmoor.Level.Validation;
using Quellmoor.Scenes;

namespace Quellmoor.Desktop;

public static partial class Launcher
{
    private static int RunEditorClosingStore(DesktopOptions o)
    {
        try { return RunEditor(o); }
        finally
        {
            // A memory store takes the disposed one's place, so later code reading the static
            // property does not meet a closed store.
            Engine.Storage.PlayerPrefs.Store.Dispose();
            Engine.Storage.PlayerPrefs.Store = new Engine.Storage.MemorySettingsStore();
        }
    }

    /// <summary>The level editor in a landscape window, on the working folder (default "Levels" in the data folder).</summary>
    private static int RunEditor(DesktopOptions o)
    {
        var folder = o.EditorFolder ?? Path.Combine(Application.persistentDataPath, LevelPack.FOLDER);
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: level folder {folder} cannot be made: {ex.Message}");
            return ExitCodes.DataFolder;
        }
        // The win check gets a command that runs this same program as a worker. Passing
        // Resources.Root makes the worker use the content folder in use here. Both hooks are
        // static and are set before the editor scene loads.
        LevelEditor.WinCheck = LevelEditor.WorkerCheck(WorkerCommand.Self(typeof(Launcher).Assembly, "--validate-worker", "--offline", "--assets", Resources.Root));
        LevelEditor.PlayLevel = EditorPlay.Play;
        RaylibHost host;
        // Only construction is inside this try, so an exception thrown while the editor runs is
        // not reported as a window that could not open.
        try { host = new RaylibHost(new RaylibHostOptions { width = EditorScene.WIDTH, height = EditorScene.HEIGHT, title = "Quellmoor level editor" }); }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine("error: cannot open the editor window: " + ex.Message);
            return ExitCodes.Failed;
        }
        using (host)
        {
            GameScenes.RegisterAll(host.Runtime);
            EditorScene.Register(host.Runtime, folder);
            host.Runtime.Scenes.LoadSceneNow(LevelEditor.SCENE);
            if (o.EditorReport) host.Runtime.FrameEnded += ReportOnce(host.Runtime);
            if (o.Frames is int n)
            {
                // The picture is requested just before the last frame: 5 frames run as 4, then the
                // request, then 1. A count of 1 skips the first part.
                if (n > 1) host.Run(n - 1);
                if (o.Screenshot is not null) host.RequestScreenshot(o.Screenshot);
                host.Run(1);
            }
            else host.Run();
            host.Runtime.Quit();
        }
        return ExitCodes.Ok;
    }

    /// <summary>
    /// For scripts driving the editor: once the tower stands, one JSON line with the window point of a sector of the
    /// top layers that a click there picks, of the save button, and the window rectangle of each sector kind's picture on
    /// the palette ({"layer":L,"sector":S,"type":T,"x":X,"y":Y,"saveX":…,"saveY":…,"palette":[[type,x,y,w,h],…]}).
    /// </summary>
    private static Action ReportOnce(Runtime runtime)
    {
        // These locals are captured by the handler and so keep their values from one frame to the
        // next.
        var done = false;
        var frames = 0;
        var last = new System.Numerics.Vector4(float.NaN);
        return () =>
        {
            if (done) return;
            var editor = runtime.FindObjectOfType<LevelEditor>();
            // Until the document, camera and tower all exist, the frame is ignored and the count
            // stays as it was.
            if (editor?.Document is not { } doc || editor.viewCamera is not { } cam || editor.tower is not { } tower) return;
            // reported once the view has stood still for 30 frames: a window still being placed or resized, or a tower
            // still turning, would move every point after it was reported
            var probe = cam.WorldToScreenPoint(System.Numerics.Vector3.Transform(SectorPicker.Centre(0, 0), tower.transform.localToWorldMatrix));
            var saveRect = runtime.FindObjectsOfType<Engine.UI.Button>().FirstOrDefault(b => b.name == "ToolSave")?.GetComponent<Engine.UI.RectTransform>()?.worldRect;
            var now = new System.Numerics.Vector4(probe.X, probe.Y, saveRect?.x ?? -1, saveRect?.y ?? -1);
            // Movement is a shift of half a pixel or more since the previous frame, as 0.5 squared
            // is 0.25. The negated comparison matters on the first frame: the distance from NaN is
            // NaN, which is not below 0.25, so it counts as moved.
            var moved = !(System.Numerics.Vector4.DistanceSquared(now, last) < 0.25f);
            last = now;
            if (moved) frames = 0;
            if (++frames < 30) return;
            // Set before the search, so the error line below is also printed once and not on every
            // later frame.
            done = true;
            for (var layer = 0; layer < Math.Min(3, doc.Level.layers.Count); layer++)
                for (var sector = 0; sector < 24; sector++)
                {
                    var world = System.Numerics.Vector3.Transform(SectorPicker.Centre(layer, sector), tower.transform.localToWorldMatrix);
                    var screen = cam.WorldToScreenPoint(world);
                    if (screen.Z <= 0 || screen.X < 0 || screen.Y < 0) continue;
                    var point = new System.Numerics.Vector2(screen.X, screen.Y);
                    // A centre can project into the window and still be covered by another sector,
                    // so the point is picked back and accepted only when it returns the same layer
                    // and sector.
                    if (SectorPicker.Pick(cam, tower.transform, doc.Level, point) is not { } hit || hit.layer != layer || hit.sector != sector) continue;
                    var save = runtime.FindObjectsOfType<Engine.UI.Button>().FirstOrDefault(b => b.name == "ToolSave")?.GetComponent<Engine.UI.RectTransform>()?.worldRect;
                    // Points are rounded to whole pixels in the invariant culture. The save point
                    // is the button's centre (x 100 and width 40 give 120), or -1 when there is no
                    // such button.
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                        "{{\"layer\":{0},\"sector\":{1},\"type\":{2},\"x\":{3:0},\"y\":{4:0},\"saveX\":{5:0},\"saveY\":{6:0},\"palette\":[{7}]}}",
                        layer, sector, (int)doc.Level.layers[layer].sectors[sector], screen.X, screen.Y,
                        save is { } r ? r.x + r.width / 2 : -1, save is { } q ? q.y + q.height / 2 : -1, PaletteRects(runtime)));
                    // The editor keeps running after the report, so the flush lets a script
                    // reading a pipe have the line at once.
                    Console.Out.Flush();
                    return;
                }
            Console.WriteLine("{\"error\":\"no sector of the top layers can be clicked\"}");
        };
    }

    /// <summary>
    /// A kind whose button or picture is not found is left out, so a reader must match entries by
    /// their first number, the kind, and not by position. With none found the palette is an empty
    /// array.
    /// </summary>
    private static string PaletteRects(Runtime runtime) => string.Join(",",
        from kind in SectorKinds.All
        let tile = runtime.FindObjectsOfType<Engine.UI.Button>().FirstOrDefault(b => b.name == "Brush" + kind.type)
        let picture = tile?.GetComponentInChildren<Engine.UI.RawImage>()?.GetComponent<Engine.UI.RectTransform>()?.worldRect
        where picture is not null
        let p = picture.Value
        select string.Format(CultureInfo.InvariantCulture, "[{0},{1:0},{2:0},{3:0},{4:0}]", (int)kind.type, p.x, p.y, p.width, p.height));
}
