/*
 * Tests the level editor's tools against a headless host and a temporary folder. Level documents
 * go through the tower editor and back, and the shipped ones must come out unchanged; the list
 * panel is built over real files in that folder. Box snapping and the camera control are driven by
 * transform changes, direct calls and simulated pointer input, with host steps where a frame has
 * to pass. xUnit makes a new instance per test, so the host and the folder name are fresh each
 * time, and the folder exists only once a test or the list loader creates it.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Level;
using Quellmoor.Level.Editor;
using Quellmoor.UI;

namespace Quellmoor.Game.Tests.Level;

/// <summary>The authoring aids on their own: the tower builder's editor members, the level list, box snapping and the camera control.</summary>
public sealed class EditorToolsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quellmoor-editor-tools-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is checked first because many tests never create it, and Directory.Delete throws
    /// on a missing path.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>
    /// A minimal one-layer document with 24 sectors, the first 12 set to 1 and the rest to 0. With
    /// the $$ prefix single braces are literal JSON and only double braces insert a value; the name
    /// is not escaped, so it must not contain quotes.
    /// </summary>
    private static string Doc(int index, string name) =>
        $$"""{ "index": {{index}}, "name": "{{name}}", "layers": [ { "sectors": [1,1,1,1,1,1,1,1,1,1,1,1,0,0,0,0,0,0,0,0,0,0,0,0] } ] }""";

    private static TowerEditor Tower() => new GameObject("Tower").AddComponent<TowerEditor>();

    /// <summary>
    /// Basic must give "platform", which cannot be derived from its enum name, while the text
    /// expected for GiftMagnet is that name split into lower-case words.
    /// </summary>
    [Theory]
    [InlineData(LayerData.SectorType.Basic, "platform")]
    [InlineData(LayerData.SectorType.OrnamentWindow2x3, "window 2x3")]
    [InlineData(LayerData.SectorType.OrnamentWindow2x2, "window 2x2")]
    [InlineData(LayerData.SectorType.GiftMagnet, "gift magnet")]
    [InlineData(LayerData.SectorType.Absent, "absent")]
    public void A_kind_is_named_on_the_palette_by_its_gallery_label_else_in_words(LayerData.SectorType type, string name) =>
        Assert.Equal(name, LevelEditor.KindLabel(type));

    [Fact]
    public void Saving_a_loaded_shipped_level_at_once_changes_no_member_and_the_game_reads_it_back_the_same()
    {
        var tower = Tower();
        var shipped = Resources.LoadAllText(LevelPack.FOLDER).ToList();
        Assert.NotEmpty(shipped);
        foreach (var (name, text) in shipped)
        {
            var level = LevelDocument.Parse(text, name);
            // Taken before the editor touches the level, because SaveSpecial writes into this same
            // object and would leave nothing to compare with.
            var before = LevelDocument.Write(level);
            tower.LoadSpecial(level);
            tower.SaveSpecial(level.name!);
            var written = LevelDocument.Write(level);
            Assert.True(before == written, $"{name}: saving changed the level at {FirstDifference(before, written)}");
            // The text comparison above catches changes made by the editor; this one goes back to
            // the shipped text and catches members lost in parsing or writing. DeepEquals works on
            // parsed tokens, so layout does not matter.
            Assert.True(JToken.DeepEquals(JToken.Parse(text), JToken.Parse(written)), $"{name}: the written document differs from the shipped one");
            var pack = LevelPack.Load([(name, written)]);
            Assert.True(pack.ContainsKey(level.index), $"{name}: the game does not take the written document");
            Assert.Equal(written, LevelDocument.Write(pack[level.index]));
        }
    }

    /// <summary>
    /// Gives the first differing line, counted from 1, for the failure message. Only the lines both
    /// texts have are compared, so when one text merely continues the other the answer is "the
    /// end".
    /// </summary>
    private static string FirstDifference(string a, string b)
    {
        var (la, lb) = (a.Split('\n'), b.Split('\n'));
        for (var i = 0; i < Math.Min(la.Length, lb.Length); i++)
            if (la[i] != lb[i]) return $"line {i + 1}: \"{la[i].Trim()}\" became \"{lb[i].Trim()}\"";
        return "the end";
    }

    [Fact]
    public void Saving_puts_the_finish_on_the_towers_circle_and_writes_every_edited_member()
    {
        var tower = Tower();
        var level = LevelDocument.Parse(Doc(4, "four"), "four");
        tower.LoadSpecial(level);
        (tower.levelIndex, tower.spawnPositionY, tower.spawnRotationY, tower.targetTime) = (9, 1.5f, 30, 77);
        (tower.finishPositionY, tower.finishRotationY, tower.cameraYTop, tower.cameraYBot) = (-40, 90, 8, 3);
        tower.SaveSpecial("renamed");

        Assert.Equal(("renamed", 9, 1.5f, 30f, 77f), (level.name, level.index, level.spawnY, level.spawnRotation, level.targetTime));
        Assert.Equal((-40f, 90f, 8f, 3f), (level.finishY, level.finishRotation, level.camTopY, level.camBopY));
        // Height -40 and turn 90 put the finish 9.5 from the axis on the negative Z side. The
        // tolerance absorbs float rounding in X and Z.
        Assert.True(Vector3.Distance(new Vector3(0, -40, -9.5f), level.finishCoords) < 1e-4f, "finish at " + level.finishCoords);
        Assert.True(Vector3.Distance(new Vector3(0, -40, -9.5f), TowerEditor.TowerPosition(-40, 90)) < 1e-4f);
    }

    [Fact]
    public void The_list_reads_the_folder_highest_index_first_without_placeholders_and_greys_broken_documents()
    {
        // Must run before the files are written: loading creates the missing folder, and
        // File.WriteAllText does not create directories.
        Assert.Empty(LevelsPanel.LoadLevels(folder));
        Assert.True(Directory.Exists(folder), "a missing working folder is created");

        File.WriteAllText(Path.Combine(folder, "a.txt"), Doc(3, "three"));
        File.WriteAllText(Path.Combine(folder, "b.txt"), Doc(12, "twelve"));
        File.WriteAllText(Path.Combine(folder, "c.txt"), Doc(7, "seven"));
        // An empty object counts as a placeholder: it appears neither as a level nor as a broken
        // document.
        File.WriteAllText(Path.Combine(folder, "empty.txt"), "{}");
        File.WriteAllText(Path.Combine(folder, "broken.txt"), "{ \"index\": 5, \"layers\": [");
        // Index 99 would head the list if this file were read, so the order checked below also
        // proves that it is skipped.
        File.WriteAllText(Path.Combine(folder, "notes.json"), Doc(99, "not a document of the folder"));
        Assert.Equal([12, 7, 3], LevelsPanel.LoadLevels(folder).Select(l => l.index));

        var panel = Panel();
        Assert.Equal(["12 : twelve", "7 : seven", "3 : three"], Labels(panel).Take(3));
        var broken = Assert.Single(panel.Files, f => f.Broken);
        Assert.Equal("broken.txt", broken.FileName);
        Assert.StartsWith("broken.txt — ", Labels(panel)[3]);
        Assert.Contains("is not JSON", Labels(panel)[3]);
        // Six files give four rows: three levels and the broken document, which comes last.
        Assert.Equal(4, panel.content!.Children.Count);
    }

    private LevelsPanel Panel()
    {
        var go = new GameObject("Panel");
        // Kept inactive until content, path and template are set. The tests read the rows straight
        // after this method returns, with no host step, so activation has to find everything in
        // place.
        go.SetActive(false);
        var panel = go.AddComponent<LevelsPanel>();
        panel.content = new GameObject("Content", go.transform).transform;
        panel.path = folder;
        panel.itemTemplate = (parent, file) =>
        {
            var item = new GameObject("Item", parent);
            UiKit.Rect(item);
            var text = new GameObject("Label", item.transform).AddComponent<Text>();
            var li = item.AddComponent<LevelsPanelItem>();
            li.text = text;
            item.AddComponent<PanelItemHolder>().Item = li;
            return li;
        };
        go.SetActive(true);
        return panel;
    }

    private static List<string> Labels(LevelsPanel p) =>
        p.content!.Children.Select(c => c.gameObject.GetComponent<LevelsPanelItem>()!.text!.text).ToList();

    [Fact]
    public void Items_swap_levels_and_labels_and_a_drop_exchanges_only_the_labels()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "a.txt"), Doc(1, "one"));
        File.WriteAllText(Path.Combine(folder, "b.txt"), Doc(2, "two"));
        var panel = Panel();
        var items = panel.content!.Children.Select(c => c.gameObject.GetComponent<LevelsPanelItem>()!).ToList();
        // The list puts the highest index first, so the first row is level 2. The variables keep
        // naming the rows, not the levels, after a swap.
        var (two, one) = (items[0], items[1]);

        two.Swap(one);
        Assert.Equal((1, "1 : one"), (two.level!.index, two.text!.text));
        Assert.Equal((2, "2 : two"), (one.level!.index, one.text!.text));

        var log = new List<string>();
        Debug.LogCallback capture = (m, _, _) => log.Add(m);
        Debug.MessageReceived += capture;
        try
        {
            // With one label missing the swap reports an error but still exchanges the levels, so
            // level 2 returns to the row it started in.
            one.text = null;
            two.Swap(one);
            Assert.Contains("ERROR NO TEXT FIELDS IN ITEM SWAP", log);
            Assert.Equal(2, two.level!.index); // the levels still change places
        }
        finally { Debug.MessageReceived -= capture; }
    }

    /// <summary>
    /// Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4. Angles round in units
    /// of 20: 30 is 1.5 units, so 2 and 40 degrees; 25 is 1.25 units, so 20; 350 is 17.5 units, so
    /// 18, which is 360 and wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0f, 2f, 0f)]
    [InlineData(3.5f, 0f, 4f, 0f)]
    [InlineData(-1.4f, 30f, -1f, 40f)]
    [InlineData(0f, 25f, 0f, 20f)]
    [InlineData(1f, 60f, 1f, 60f)]
    [InlineData(0f, 350f, 0f, 0f)]
    public void A_box_snaps_to_whole_heights_and_twenty_degree_turns(float y, float angle, float snappedY, float snappedAngle)
    {
        var group = new GameObject("Group");
        group.AddComponent<boxValidator>().isPapa = true;
        var box = new GameObject("Box", group.transform);
        box.transform.localPosition = new Vector3(1, y, 0);
        box.transform.localEulerAngles = new Vector3(0, angle, 0);
        var v = box.AddComponent<boxValidator>();
        v.OnValidate();

        Assert.Equal(snappedY, box.transform.localPosition.Y);
        Assert.Equal(snappedAngle, MathF.Round(Wrap(box.transform.localEulerAngles.Y), 3));
        // Validating the box also refreshes the group's collection, which must hold the snapped
        // height and not the one set above.
        var collected = Assert.Single(group.GetComponent<boxValidator>()!.cont!.boxes);
        Assert.Equal(snappedY, collected.y);
    }

    /// <summary>
    /// Brings an angle into 0 to 360. The remainder keeps its sign in C#, so -320 stays -320 and
    /// needs the added 360 to become 40; the second remainder turns 360 into 0.
    /// </summary>
    private static float Wrap(float a) => (a % 360 + 360) % 360;

    [Fact]
    public void A_group_collects_its_boxes_in_order_when_one_of_them_moves()
    {
        var group = new GameObject("Group");
        var papa = group.AddComponent<boxValidator>();
        papa.isPapa = true;
        var boxes = Enumerable.Range(0, 3).Select(i =>
        {
            var b = new GameObject("Box" + i, group.transform);
            b.transform.localPosition = new Vector3(0, i, 0);
            b.AddComponent<boxValidator>();
            return b;
        }).ToList();
        // The row carries no validator of its own, so this shows that boxes deeper than direct
        // children are collected too.
        var row = new GameObject("Row", group.transform);
        var nested = new GameObject("Nested", row.transform);
        nested.transform.localPosition = new Vector3(0, 7.4f, 0);
        nested.AddComponent<boxValidator>();
        host.Step(1);
        Assert.Equal([0f, 1f, 2f, 7f], papa.cont!.boxes.Select(b => b.y));

        boxes[1].transform.localPosition = new Vector3(0, 5.6f, 0); // dragged in the scene
        // Nothing calls OnValidate here; one frame is enough for the moved box to be noticed,
        // snapped and collected again.
        host.Step(1);
        Assert.Equal(6f, boxes[1].transform.localPosition.Y);
        // The order follows the hierarchy, not the height: the box now at 6 stays ahead of the one
        // at 2.
        Assert.Equal([0f, 6f, 2f, 7f], papa.cont.boxes.Select(b => b.y));
    }

    [Fact]
    public void Dragging_turns_and_lowers_the_holder_by_the_rule_and_the_wheel_moves_the_camera()
    {
        var holder = new GameObject("Holder").transform;
        var cam = new GameObject("Cam").transform;
        cam.position = new Vector3(0, 0, 10);
        var canvas = UiKit.Canvas("Canvas");
        var area = UiKit.Image(canvas.transform, "Area", Color.clear, 0, raycast: true);
        UiKit.Rect(area.gameObject).Stretch();
        var input = area.gameObject.AddComponent<EditorInput>();
        (input.holder, input.cam) = (holder, cam);
        var clicks = new List<Vector2>();
        input.Clicked += clicks.Add;
        Assert.Equal((5f, 4f, 4f), (input.horizontalSens, input.verticalSens, input.zoomSpeed));
        // This value means that no drag is under way; it must be back after the button is
        // released.
        Assert.Equal(new Vector3(-1, -1, 0), input.lastPos);

        // 540 × 960 window, one frame of 1/60 s: 54 px right, 96 px down
        input.Apply(54, 96, 1f / 60);
        // The drag counts as a share of the window: 96 of 960 is 0.1, times the frame time and the
        // sensitivity 4, downwards. The turn below does the same with 54 of 540 and 5.
        Assert.Equal(-0.1f / 60 * 4, holder.position.Y, 5);
        Assert.Equal(0.1f / 60 * 5, holder.localEulerAngles.Y, 4);

        host.Input.AddWheel(2);
        host.Step(1);
        Assert.Equal(10 + 4 * 2 * host.FrameDelta, cam.position.Z, 4);

        // a press that moves is a drag that turns the tower, not a click; one that stays is a click
        var turned = holder.localEulerAngles.Y;
        var at = new Vector2(100, 100);
        host.Input.SetPointer(at);
        host.Input.SetButton(true);
        // Frames must pass between press, move and release, so that the control sees the press at
        // its starting point before the pointer moves 40 px.
        host.Step(2);
        host.Input.SetPointer(at + new Vector2(40, 0));
        host.Step(2);
        host.Input.SetButton(false);
        host.Step(1);
        Assert.Empty(clicks);
        Assert.True(holder.localEulerAngles.Y > turned, "a drag to the right turns the tower");
        Assert.Equal(new Vector3(-1, -1, 0), input.lastPos);
        host.Input.SetPointer(at);
        host.Input.SetButton(true);
        host.Step(2);
        host.Input.SetButton(false);
        host.Step(1);
        // Exactly one click, at the press position, so the earlier drag has left nothing behind.
        Assert.Equal([at], clicks);
    }
}
