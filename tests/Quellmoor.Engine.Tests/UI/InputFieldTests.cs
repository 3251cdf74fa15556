/*
 * Checks how a text input takes focus, filters and stores typed characters, and reports edits, by
 * sending simulated pointer and keyboard input through a scene. Build puts an input with its text
 * and placeholder on a canvas, beside a second box that serves as another place to click. The
 * input's three events feed lists in a Field, so a test can compare whole event histories. A click
 * has to come before typing, because text that arrives without focus is dropped.
 */
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Window pixels, not canvas units. The canvas shows two units per pixel, so the "other" box at
    /// 700,1500 with side 300 covers pixels 350..500 by 750..900, which contains Elsewhere.
    /// </summary>
    private static readonly System.Numerics.Vector2 OnField = new(150, 100), Elsewhere = new(400, 800);

    private sealed class Field
    {
        public InputField input = null!;
        public Text text = null!, placeholder = null!;
        /// <summary>
        /// Listeners append here, so order and duplicates survive, and a second edit adds to ended
        /// instead of replacing the first.
        /// </summary>
        public readonly List<string> changed = new(), ended = new(), submitted = new();
    }

    private static Field Build(UiScene scene)
    {
        var canvas = scene.Canvas();
        var bg = UiScene.Box<Image>("field", canvas.transform, 100, 100, 600, 100);
        var f = new Field
        {
            text = Ui.Create<Text>("text", bg.transform),
            placeholder = Ui.Create<Text>("placeholder", bg.transform),
        };
        f.text.rectTransform.Stretch(10);
        f.placeholder.rectTransform.Stretch(10);
        f.placeholder.text = "your name";
        f.input = bg.gameObject.AddComponent<InputField>();
        f.input.textComponent = f.text;
        f.input.placeholder = f.placeholder;
        f.input.onValueChanged.AddListener(f.changed.Add);
        f.input.onEndEdit.AddListener(f.ended.Add);
        f.input.onSubmit.AddListener(f.submitted.Add);
        UiScene.Box<Image>("other", canvas.transform, 700, 1500, 300, 300);
        return f;
    }

    /// <summary>
    /// Changes are counted per Type call, not per character: "Ann" gives one, the burst with
    /// control characters one more, and Backspace the third. Return both ends the edit and submits
    /// it.
    /// </summary>
    [Fact]
    public void A_click_focuses_typing_fills_and_return_submits()
    {
        using var scene = new UiScene();
        var f = Build(scene);

        scene.Type("ignored while not focused");
        Assert.Equal("", f.input.text);
        Assert.True(f.placeholder.enabled);

        scene.Click(OnField);
        Assert.True(f.input.isFocused);
        Assert.Same(f.input.gameObject, EventSystem.current.currentSelectedGameObject);
        scene.Type("Ann");
        scene.Type("a\b\r"); // control characters in typed text are not text
        Assert.Equal("Anna", f.input.text);
        Assert.Equal("Anna", f.text.text);
        Assert.False(f.placeholder.enabled);
        // The caret is recognised by shape alone, so another rect under 5 pixels wide in this
        // scene would upset this check and its opposite after Return.
        Assert.Contains(scene.Draw(), c => c.kind == UiDrawKind.Rect && c.rect.width < 5); // the caret

        scene.Key(KeyCode.Backspace);
        Assert.Equal("Ann", f.input.text);
        scene.Key(KeyCode.Return);

        Assert.False(f.input.isFocused);
        Assert.Null(EventSystem.current.currentSelectedGameObject);
        Assert.Equal(new[] { "Ann" }, f.ended);
        Assert.Equal(new[] { "Ann" }, f.submitted);
        Assert.Equal(new[] { "Ann", "Anna", "Ann" }, f.changed);
        Assert.DoesNotContain(scene.Draw(), c => c.kind == UiDrawKind.Rect && c.rect.width < 5);
    }

    [Fact]
    public void The_character_limit_cuts_typed_and_assigned_text()
    {
        using var scene = new UiScene();
        var f = Build(scene);
        f.input.characterLimit = 3;
        scene.Click(OnField);
        scene.Type("abcdef");
        Assert.Equal("abc", f.input.text);
        scene.Type("x");
        Assert.Equal("abc", f.input.text);
        f.input.text = "longer";
        Assert.Equal("lon", f.input.text);
        // Lowering the limit trims text already stored, without a new assignment: "lon" becomes
        // "lo".
        f.input.characterLimit = 2;
        Assert.Equal("lo", f.input.text);
    }

    [Fact]
    public void Focusing_something_else_or_escape_ends_editing_without_submitting()
    {
        using var scene = new UiScene();
        var f = Build(scene);
        scene.Click(OnField);
        scene.Type("Bo");
        scene.Click(Elsewhere);
        Assert.False(f.input.isFocused);
        Assert.Equal(new[] { "Bo" }, f.ended);

        // The second click resumes with "Bo" still in place and typing appends to it, hence "Bob".
        scene.Click(OnField);
        scene.Type("b");
        scene.Key(KeyCode.Escape);
        Assert.False(f.input.isFocused);
        Assert.Equal(new[] { "Bo", "Bob" }, f.ended);
        Assert.Empty(f.submitted);
    }

    /// <summary>
    /// Twenty letters go in and the first frame deletes one. Repeats start somewhere after 0.4 s,
    /// and by 0.75 s between 3 and 7 more are gone; the range leaves room for frame timing.
    /// </summary>
    [Fact]
    public void Backspace_repeats_while_held()
    {
        using var scene = new UiScene();
        var f = Build(scene);
        scene.Click(OnField);
        scene.Type("abcdefghijklmnopqrst");
        scene.Input.SetKey(KeyCode.Backspace, true);
        scene.Step();
        Assert.Equal(19, f.input.text.Length);
        scene.Host.Advance(0.4f);
        Assert.Equal(19, f.input.text.Length); // still inside the repeat delay
        scene.Host.Advance(0.35f);
        Assert.InRange(f.input.text.Length, 12, 16);
        scene.Input.SetKey(KeyCode.Backspace, false);
        scene.Step(30);
        Assert.InRange(f.input.text.Length, 12, 16);
    }

    /// <summary>
    /// The integer case keeps a leading minus but drops a later one, the letter and the point. The
    /// decimal case keeps the first point and drops the second. Alphanumeric loses the space and
    /// underscore as well as the punctuation.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a-3.5", "-1235")]
    [InlineData(InputContentType.DecimalNumber, "-1.2.5x", "-1.25")]
    [InlineData(InputContentType.Alphanumeric, "a b_c9!", "abc9")]
    [InlineData(InputContentType.Standard, "a b_c9!", "a b_c9!")]
    public void Content_types_filter_what_is_typed(InputContentType type, string typed, string expected)
    {
        using var scene = new UiScene();
        var f = Build(scene);
        f.input.contentType = type;
        scene.Click(OnField);
        scene.Type(typed);
        Assert.Equal(expected, f.input.text);
    }

    [Fact]
    public void A_non_interactable_field_takes_no_focus()
    {
        using var scene = new UiScene();
        var f = Build(scene);
        f.input.interactable = false;
        scene.Click(OnField);
        scene.Type("x");
        Assert.False(f.input.isFocused);
        Assert.Equal("", f.input.text);
    }
}
