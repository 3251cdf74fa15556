/*
 * Drives the level editor headless the way a user does, with a pointer, buttons and keys, and
 * checks the document, the files on disk and the screen. The constructor fills a temporary folder
 * with two shipped levels and one broken document, loads the editor scene and opens first.txt, so
 * every test starts from that document. Click and Press turn scene objects into window points and
 * step the host through the input; SectorOnScreen does the same for a sector of the tower. Dispose
 * makes the folder writable again before deleting it.
 */
using System.Diagnostics;
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Level;
using Quellmoor.Level.Editor;
using Quellmoor.Scenes;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Game.Tests.Level;

/// <summary>The editor's scene headless, driven through its pointer and buttons, on copies of shipped levels.</summary>
public sealed class EditorSceneTests : IDisposable
{
    /// <summary>
    /// The window has the editor's own size, so points worked out from the layout match the
    /// pointer's.
    /// </summary>
    private readonly HeadlessHost host = new(1f / 60f, new HeadlessPlatform(EditorScene.WIDTH, EditorScene.HEIGHT));
    /// <summary>
    /// A new name for each test, so tests running side by side never share files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quellmoor-editor-" + Guid.NewGuid().ToString("N"));
    private readonly string file;
    /// <summary>
    /// The text of first.txt as shipped, kept to compare with after undo and after a failed save.
    /// </summary>
    private readonly string original;

    public EditorSceneTests()
    {
        Directory.CreateDirectory(folder);
        original = Resources.LoadText(LevelPack.FOLDER + "/1.json")!;
        file = Path.Combine(folder, "first.txt");
        File.WriteAllText(file, original);
        // The text stops after a comma, so it cannot be parsed.
        File.WriteAllText(Path.Combine(folder, "broken.txt"), "{ \"index\": 3, ");
        File.WriteAllText(Path.Combine(folder, "second.txt"), Resources.LoadText(LevelPack.FOLDER + "/2.json")!);
        EditorScene.Register(host.Runtime, folder);
        host.Runtime.Scenes.LoadSceneNow(LevelEditor.SCENE);
        host.Step(3);
        Assert.Equal("second.txt", Path.GetFileName(Doc.Path)); // the top of the list opens first
        // Single fails unless exactly one item in the list stands for first.txt.
        Click(ScreenCentre(host.Runtime.FindObjectsOfType<LevelsPanelItem>().Single(i => i.file!.FileName == "first.txt").gameObject));
        Assert.Equal("first.txt", Path.GetFileName(Doc.Path));
    }

    public void Dispose()
    {
        // The host goes first, then write access comes back, because a test that failed while the
        // folder was read-only would otherwise leave a folder that cannot be deleted.
        host.Dispose();
        SetReadOnly(false);
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Found anew each time, since playing a level leaves the scene and returning loads it again.
    /// </summary>
    private LevelEditor Editor => host.Runtime.FindObjectOfType<LevelEditor>()!;
    private EditorDocument Doc => Editor.Document!;

    /// <summary>
    /// Moving, pressing and releasing each get a frame of their own, so the interface sees them as
    /// separate changes. The second frame after the release lets its effects settle.
    /// </summary>
    private void Click(Vector2 at)
    {
        host.Input.SetPointer(at);
        host.Step(1);
        host.Input.SetButton(true);
        host.Step(1);
        host.Input.SetButton(false);
        host.Step(2);
    }

    /// <summary>
    /// Finds the button by object name; a missing or doubled name throws here rather than clicking
    /// elsewhere.
    /// </summary>
    private void Press(string name) =>
        Click(ScreenCentre(host.Runtime.FindObjectsOfType<Button>().Single(b => b.name == name).gameObject));

    private Vector2 ScreenCentre(GameObject go)
    {
        var r = go.GetComponent<RectTransform>()!.worldRect;
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    /// <summary>The window point of a sector's top that a click there picks.</summary>
    private Vector2 SectorOnScreen(int layer, int sector)
    {
        // The sector's centre is local to the tower, so it goes through the tower's matrix to the
        // world and then through the camera to the window.
        var world = Vector3.Transform(SectorPicker.Centre(layer, sector), Editor.tower!.transform.localToWorldMatrix);
        var s = Editor.viewCamera!.WorldToScreenPoint(world);
        var at = new Vector2(s.X, s.Y);
        // Confirms that picking at this point leads back to the same sector before a test relies
        // on it. The position is set to 0 on both sides, so only layer and sector are compared.
        Assert.Equal(new SectorHit(layer, sector, 0) with { position = 0 },
            SectorPicker.Pick(Editor.viewCamera, Editor.tower.transform, Doc.Level, at) is { } h ? h with { position = 0 } : default);
        return at;
    }

    [Fact]
    public void The_palette_keeps_a_picture_per_kind_and_its_cameras_stop_once_they_are_taken()
    {
        // One frame more than the pictures need, so the studio has had time to go.
        host.Step(PalettePictures.FRAMES_DRAWN + 1);
        var tiles = host.Runtime.FindObjectsOfType<Button>().Where(b => b.name.StartsWith("Brush", StringComparison.Ordinal) && b.name != "BrushCycle").ToList();
        var shown = tiles.Select(b => b.GetComponentInChildren<RawImage>()?.texture).ToList();
        // Distinct compares the texture objects, so two kinds sharing one picture would make the
        // count too small.
        Assert.Equal(SectorKinds.All.Count, shown.OfType<RenderTexture>().Distinct().Count());
        // The palette still shows these textures after the studio is gone, so they must outlive
        // it.
        Assert.All(shown, t => Assert.False(((RenderTexture)t!).released, "a picture the palette shows was let go"));
        // the studio is gone and only the editor's own camera draws each frame
        Assert.Equal([Editor.viewCamera!], Camera.allCameras);
        Assert.Null(host.Runtime.FindObjectsOfType<Transform>().FirstOrDefault(t => t.name == "PaletteStudio"));
    }

    [Fact]
    public void A_click_cycles_a_sector_and_the_saved_document_has_it_and_undo_gives_back_every_byte()
    {
        // The whole text is kept, not just the sector, so undo is checked on the entire document.
        var before = Doc.Text;
        var was = Doc.Level.layers[0].sectors[0];
        // No brush was pressed, so the click cycles the sector rather than painting a chosen kind.
        Click(SectorOnScreen(0, 0));
        var now = Doc.Level.layers[0].sectors[0];
        Assert.NotEqual(was, now);
        Assert.True(Doc.Dirty);

        Press("ToolSave");
        Assert.False(Doc.Dirty);
        // Reads the file back from disk, so the check does not rest on the document in memory.
        Assert.Equal(now, LevelDocument.Parse(File.ReadAllText(file), file).layers[0].sectors[0]);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));

        // Saving must not clear the history: undo still works, and redo lands on the saved state
        // again.
        Press("ToolUndo");
        Assert.Equal(before, Doc.Text);
        Press("ToolRedo");
        Assert.Equal(now, Doc.Level.layers[0].sectors[0]);
        Assert.False(Doc.Dirty, "redone to what was saved");
    }

    [Fact]
    public void The_palette_paints_layers_come_and_go_and_objects_are_placed_moved_and_removed()
    {
        // The button's name ends in the name of the enum value, so renaming a kind also renames
        // its button.
        Press("Brush" + SectorType.SpikePlatform);
        Click(SectorOnScreen(1, 0));
        Assert.Equal(SectorType.SpikePlatform, Doc.Level.layers[1].sectors[0]);

        var layers = Doc.Level.layers.Count;
        // The last click was on layer 1, so the empty layer goes in at index 2 and layer 1 keeps
        // its paint.
        Press("ToolAddlayer"); // under the layer last clicked
        Assert.Equal(layers + 1, Doc.Level.layers.Count);
        Assert.All(Doc.Level.layers[2].sectors, s => Assert.Equal(SectorType.Absent, s));
        Assert.Equal(SectorType.SpikePlatform, Doc.Level.layers[1].sectors[0]);
        // Chooses the new empty layer directly, as removal acts on the current layer.
        Editor.currentLayer = 2;
        Press("ToolRemovelayer");
        Assert.Equal(layers, Doc.Level.layers.Count);

        Press("Place" + ObjectKind.Cat);
        var cats = Doc.Level.layers[0].cats.Length;
        // With an object kind chosen, the click places a cat instead of changing the sector.
        Click(SectorOnScreen(0, 0));
        Assert.Equal(cats + 1, Doc.Level.layers[0].cats.Length);
        var placed = Doc.Level.layers[0].cats[^1].position;
        Press("MoveRight");
        // One press moves by half a sector and wraps at 24, so 23.5 would become 0.
        Assert.Equal((placed + 0.5f) % 24, Doc.Level.layers[0].cats[^1].position);
        Press("DeleteObject");
        Assert.Equal(cats, Doc.Level.layers[0].cats.Length);

        // the whole session undoes to the document as it was read
        while (Doc.CanUndo) Doc.Undo();
        // The original is parsed and written again before comparing, as the document's text is in
        // the writer's format.
        Assert.Equal(LevelDocument.Write(LevelDocument.Parse(original, "1")), Doc.Text);
    }

    [Fact]
    public void Values_are_edited_in_fields_and_a_bad_value_changes_nothing()
    {
        var field = Editor.fields[4]; // finish height
        field.text = "-30";
        // Setting the text does not count as finishing the edit, so the event is raised by hand.
        field.onEndEdit.Invoke("-30");
        Assert.Equal(-30f, Doc.Level.finishY);
        Assert.Equal(-30f, Doc.Level.finishCoords.Y);
        var text = Doc.Text;
        // Each pair is a value's index and a bad entry: zero, a word, not-a-number, a negative and
        // a blank. Each must be refused and leave the text as it was.
        foreach (var (i, bad) in new[] { (1, "0"), (1, "x"), (2, "NaN"), (8, "-5"), (0, "  ") })
        {
            Assert.False(Editor.SetValue(i, bad), $"{LevelEditor.ValueNames[i]} took \"{bad}\"");
            Assert.Equal(text, Doc.Text);
        }
        Assert.Contains("not changed", Editor.Message);
    }

    [Fact]
    public void A_broken_document_is_listed_greyed_never_opened_and_never_written()
    {
        var items = host.Runtime.FindObjectsOfType<LevelsPanelItem>();
        // Level 2 is listed above level 1, and a label is the index, a colon and the name.
        Assert.Equal(["2 : " + LevelDocument.Parse(File.ReadAllText(Path.Combine(folder, "second.txt")), "2").name, "1 : " + Doc.Level.name],
            items.Where(i => !i.file!.Broken).Select(i => i.text!.text));
        var broken = items.Single(i => i.file!.Broken);
        Assert.StartsWith("broken.txt", broken.text!.text);
        Click(ScreenCentre(broken.gameObject));
        Assert.Contains("cannot be opened", Editor.Message);
        Assert.Equal("first.txt", Path.GetFileName(Doc.Path));
        // Save writes the open document, first.txt, so the broken file must keep its exact text.
        Press("ToolSave");
        Assert.Equal("{ \"index\": 3, ", File.ReadAllText(Path.Combine(folder, "broken.txt")));
    }

    [Fact]
    public void Dragging_one_item_onto_another_exchanges_their_labels_only()
    {
        // The broken item is left out, which leaves the two levels that can be opened.
        var items = host.Runtime.FindObjectsOfType<LevelsPanelItem>().Where(i => !i.file!.Broken).ToList();
        var (a, b) = (items[0], items[1]);
        // Taken before the drag, because the labels are about to change.
        var (labelA, labelB, levelA) = (a.text!.text, b.text!.text, a.level);
        var from = ScreenCentre(a.gameObject);
        var to = ScreenCentre(b.gameObject);
        host.Input.SetPointer(from);
        host.Step(1);
        host.Input.SetButton(true);
        host.Step(1);
        // Moves in six equal parts, a frame each, so the interface sees a drag and not a jump; at
        // k = 3 the pointer is halfway.
        for (var k = 1; k <= 6; k++)
        {
            host.Input.SetPointer(Vector2.Lerp(from, to, k / 6f));
            host.Step(1);
        }
        host.Input.SetButton(false);
        host.Step(2);
        Assert.Equal((labelB, labelA), (a.text.text, b.text!.text));
        // Only the text changes hands; each item still stands for its own level.
        Assert.Same(levelA, a.level);
        Assert.Equal(from, ScreenCentre(a.gameObject)); // back in its place
    }

    [Fact]
    public void Play_runs_the_edited_level_in_the_game_scene_and_escape_comes_back_to_the_same_document()
    {
        // PlayLevel is a static hook, so the old value is restored in the finally block even if an
        // assertion fails.
        var was = LevelEditor.PlayLevel;
        LevelEditor.PlayLevel = EditorPlay.Play;
        try
        {
            Click(SectorOnScreen(0, 0));
            var edited = Doc.Text;
            // The object itself is kept, to prove later that the editor returns to this document
            // and not to one read again from disk.
            var document = Doc;
            Press("ToolPlay");
            host.Step(5);
            Assert.Equal(Quellmoor.Core.BuildScenes.GameScene, host.Runtime.ActiveScene.name);
            var session = Quellmoor.Gameplay.GameManager.Instance!;
            Assert.True(session.isPlaying);
            Assert.Equal(LevelDocument.Write(session.CurrentLevel!), edited); // the edit is played, unsaved
            // Sixty frames at 1/60 are one second of play before leaving.
            host.Step(60);

            // Escape is held for one frame and let go, which makes a single press.
            host.Input.SetKey(KeyCode.Escape, true);
            host.Step(1);
            host.Input.SetKey(KeyCode.Escape, false);
            host.Step(5);
            Assert.Equal(LevelEditor.SCENE, host.Runtime.ActiveScene.name);
            Assert.Same(document, Doc);
            Assert.Equal(edited, Doc.Text);
            Assert.True(Doc.Dirty, "the edit is still unsaved");
            Assert.False(session.isPlaying);
        }
        finally { LevelEditor.PlayLevel = was; }
    }

    [Fact]
    public void A_save_to_a_read_only_folder_says_so_and_keeps_the_edit()
    {
        Click(SectorOnScreen(0, 0));
        var edited = Doc.Text;
        // Set only after the edit, so the save is the first write that can fail.
        SetReadOnly(true);
        Press("ToolSave");
        Assert.Contains("could not save first.txt", Editor.Message);
        Assert.Contains("the edit is kept", Editor.Message);
        Assert.True(Doc.Dirty);
        Assert.Equal(edited, Doc.Text);
        // The failed save must leave the old file whole, not cut short or empty.
        Assert.Equal(original, File.ReadAllText(file));

        // The kept edit can be saved once the folder allows it, with no need to repeat it.
        SetReadOnly(false);
        Press("ToolSave");
        Assert.False(Doc.Dirty);
        Assert.Equal(edited, File.ReadAllText(file));
    }

    /// <summary>A folder nobody may write in, root included (an immutable folder on Linux).</summary>
    private void SetReadOnly(bool on)
    {
        // Dispose calls this too, when the folder may not exist.
        if (!Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) return; // the read-only attribute of a Windows folder does not stop writes
        // Permission bits do not hold root back, so root sets the immutable flag with chattr.
        // Other users lose the write bit but keep execute, without which the files inside could
        // not be opened for reading.
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [on ? "+i" : "-i", folder]) { RedirectStandardError = true })!;
            p.WaitForExit();
            // Only turning the flag on has to succeed; a failure to clear it is ignored, so
            // clean-up does not hide a test's own result.
            Assert.True(!on || p.ExitCode == 0, "chattr cannot make the folder read-only here");
        }
        else File.SetUnixFileMode(folder, on ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
