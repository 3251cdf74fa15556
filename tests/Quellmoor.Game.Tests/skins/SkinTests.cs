/*
 * Checks the character models in three uses: worn by the player through PlayerSkinLoader, filmed
 * for the interface by CharacterAnimationController, and instantiated directly from
 * CharacterSkins.All. Loader and Display build the small object trees those components work on,
 * while the PlayWorld base supplies the host, the passing of time and the captured log. Indexes
 * count from zero and model names from one, so index 2 is "ball_3". The loader replaces an unknown
 * index with the first model, whereas the display shows none.
 */
using System.Numerics;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Game.Tests.Hazards;
using Quellmoor.Gameplay;

namespace Quellmoor.Game.Tests.Skins;

/// <summary>The character on the ball, the character in the interface, and the five characters' animations.</summary>
public class SkinTests : PlayWorld
{
    /// <summary>
    /// The body is assigned before the first host step, because the loader's own start runs in that
    /// step and already loads a skin into it. The placeholder child is there to be cleared away by
    /// a load.
    /// </summary>
    private PlayerSkinLoader Loader(out Transform body)
    {
        var player = new GameObject("Player");
        body = new GameObject("Body", player.transform).transform;
        new GameObject("Placeholder", body);
        var loader = player.AddComponent<PlayerSkinLoader>();
        loader.body = body;
        return loader;
    }

    /// <summary>
    /// Ids 0, 2 and 4 lie inside the list of five; 5 is the first one past its end, and -1 and
    /// int.MaxValue are far outside on either side.
    /// </summary>
    [Theory]
    [InlineData(0, "ball_1")]
    [InlineData(2, "ball_3")]
    [InlineData(4, "ball_5")]
    [InlineData(5, "ball_1")]
    [InlineData(-1, "ball_1")]
    [InlineData(int.MaxValue, "ball_1")]
    public void A_skin_id_outside_the_list_loads_the_first_model(int id, string expected)
    {
        var loader = Loader(out var body);
        loader.Load(id);
        Host.Step(1); // the loader's own start loads the attempt's skin; load again after it
        loader.Load(id);
        // After several loads a single child is left, so each load has to remove what the body
        // held before, the placeholder included.
        Assert.Equal(1, body.childCount);
        Assert.Equal(expected, body.GetChild(0).gameObject.name);
        // The animator must be that of the model now worn; a reference kept from the earlier load
        // would point into a removed model.
        Assert.Same(body.GetChild(0).GetComponent<Animator>(), loader.bodyAnimator);
    }

    [Fact]
    public void The_attempt_s_skin_is_worn_and_a_missing_body_is_only_logged()
    {
        var loader = Loader(out var body);
        Host.Step(1);
        Assert.Equal("ball_1", body.GetChild(0).gameObject.name); // the test attempt wears the first skin
        Assert.Contains(Logged, l => l.Message == "CURRENT SKIN 0");

        // Without a body the load has to end in a log line and not in an exception.
        loader.body = null;
        loader.LoadSkin(CharacterSkins.Bolt);
        Assert.Contains(Logged, l => l.Message == "FAILED to load skin: No body or no default skin");
    }

    private CharacterAnimationController Display()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var element = new GameObject("Preview", canvas.transform);
        element.AddComponent<RectTransform>();
        element.AddComponent<RawImage>();
        return element.AddComponent<CharacterAnimationController>();
    }

    /// <summary>
    /// The id differs from the number in the code name (ball_3 has id 12), so a display that chose
    /// its model by id would fail these tests.
    /// </summary>
    private static Item Ball(int n) => new() { Id = 9 + n, CodeName = "ball_" + n, Type = ItemType.BallSkin };

    [Fact]
    public void A_display_films_only_its_model_on_layer_nine_into_a_square_texture_shown_by_its_image()
    {
        var display = Display();
        display.Skin = Ball(3);
        Host.Step(1);

        var rt = display.renderTexture!;
        Assert.Equal((512, 512), (rt.width, rt.height));
        Assert.Same(rt, display.GetComponent<RawImage>()!.texture);
        Assert.Same(rt, display.camera!.targetTexture);
        // The mask holds one bit per layer: 1 << 9 sets only the bit of layer nine, so nothing on
        // another layer is filmed.
        Assert.Equal(1 << 9, display.camera.cullingMask);
        Assert.Equal("ball_3", display.Model!.name);
        // Inactive children are included. A layer belongs to one object and not to its subtree, so
        // a single part left on another layer would be missing from the picture.
        var all = display.Model.GetComponentsInChildren<Transform>(true);
        Assert.All(all, t => Assert.True(t.gameObject.layer == 9, $"{t.gameObject.name} is on layer {t.gameObject.layer}"));
        Assert.Equal(Vector3.Zero, display.Model.transform.localPosition);
        Assert.Equal(Quaternion.Identity, display.Model.transform.localRotation);
        // the camera looks at the model
        var toModel = Vector3.Normalize(display.Model.transform.position - display.camera.transform.position);
        // The dot product of two unit vectors is the cosine of their angle, so 0.98 allows the
        // camera to be off by about 11 degrees.
        Assert.True(Vector3.Dot(toModel, display.camera.transform.forward) > 0.98f);
    }

    [Fact]
    public void The_same_skin_twice_makes_one_model_and_another_skin_replaces_it()
    {
        var display = Display();
        var item = Ball(2);
        display.Skin = item;
        // The model is there as soon as the skin is set; no host step is needed in between.
        var first = display.Model;
        display.Skin = item;
        Assert.Same(first, display.Model);
        Assert.Single(display.container!.Children);

        display.Skin = Ball(5);
        // The replaced model must be destroyed and not merely taken out of the container.
        Assert.True(first!.IsDestroyed);
        Assert.Equal("ball_5", display.Model!.name);
        Assert.Single(display.container.Children);

        display.Skin = Ball(9); // no such model
        Assert.Null(display.Model);
        display.Play("win");
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message == "[CharacterAnimationController]: No Animator");
    }

    /// <summary>
    /// The index is the number minus one, whatever stands before the underscore: ball_12 gives 11
    /// and themes_1 gives 0. Without an underscore or a readable number it is -1. The result is not
    /// clamped, as ball_-2 gives -3, so a caller has to check both ends of the range.
    /// </summary>
    [Theory]
    [InlineData("ball_3", 2)]
    [InlineData("ball_12", 11)]
    [InlineData("themes_1", 0)]
    [InlineData("ball", -1)]
    [InlineData("ball_x", -1)]
    [InlineData("ball_-2", -3)]
    public void A_code_name_gives_its_model_by_the_number_after_the_first_underscore(string code, int index) =>
        Assert.Equal(index, CharacterAnimationController.ModelIndex(code));

    public static IEnumerable<object[]> Characters() => Enumerable.Range(0, CharacterSkins.All.Length).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Characters))]
    public void Every_character_answers_its_four_triggers_and_moves_in_each(int index)
    {
        var model = CharacterSkins.All[index].Instantiate();
        Assert.Equal("ball_" + (index + 1), model.name);
        var anim = model.GetComponent<Animator>()!;
        var parts = model.GetComponentsInChildren<Transform>(true);
        // The animator enters its first state during this step.
        Host.Step(1);
        Assert.Equal("idle", anim.currentStateName);

        var poses = new Dictionary<string, string>();
        // Idle comes last because the animator starts in it; asked for first, it would not show
        // that the trigger does anything.
        foreach (var trigger in new[] { "win", "fail", "welcome", "idle" })
        {
            anim.SetTrigger(trigger);
            Host.Step(1);
            Assert.Equal(trigger, anim.currentStateName);
            var seen = new HashSet<string>();
            for (var i = 0; i < 30; i++)
            {
                Host.Step(1);
                // Joins the position, rotation and scale of all parts into one text, so a movement
                // of any part makes a new entry in the set.
                seen.Add(string.Join(";", parts.Select(p => p.localPosition + "" + p.localRotation + p.localScale)));
            }
            Assert.True(seen.Count > 5, $"{model.name} stands still in \"{trigger}\"");
            // Keeps the last new pose of this state; the four kept poses must differ, so no two
            // triggers may lead to the same figure.
            poses[trigger] = seen.Last();
        }
        Assert.Equal(4, poses.Values.Distinct().Count());

        anim.SetTrigger("welcome");
        Advance(2f);
        Assert.Equal("idle", anim.currentStateName); // a welcome settles back into idle
        anim.SetTrigger("fail");
        Advance(2f);
        Assert.Equal("fail", anim.currentStateName); // a failure holds its pose
    }

    [Fact]
    public void The_five_characters_are_five_different_figures()
    {
        // Measures each figure by its distinct vertex colours, its total of vertices and the
        // height of its tallest single mesh. The vertex totals must all differ, so a new character
        // with the same total as another fails even if it looks different.
        var looks = CharacterSkins.All.Select(t =>
        {
            var m = t.Instantiate();
            var meshes = m.GetComponentsInChildren<MeshFilter>().Select(f => f.sharedMesh!).ToList();
            var colours = meshes.SelectMany(x => x.colors).Distinct().Count();
            var verts = meshes.Sum(x => x.vertexCount);
            var size = meshes.Select(x => x.bounds.size.Y).Max();
            return (colours, verts, size);
        }).ToList();
        Assert.Equal(5, looks.Select(l => l.verts).Distinct().Count());
        Assert.All(looks, l => Assert.True(l.colours >= 5, "each character is more than one colour"));
        Assert.All(looks, l => Assert.InRange(l.size, 0.6f, 1.1f));
    }
}
