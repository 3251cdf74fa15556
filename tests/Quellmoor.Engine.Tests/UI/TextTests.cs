/*
 * Checks text layout with a measurer that makes a character 10 px wide at whatever font size, so
 * expected widths follow from counting characters. The wrapping cases call TextLayout.Break
 * directly, in pixels. The others put a Text in a UiScene, whose canvas scale is 0.5, so sizes set
 * on the label are twice the pixels measured and drawn. The scene has to exist before the measurer
 * is assigned, because its constructor installs another one.
 */
using System.Numerics;
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Tests.UI;

public class TextTests
{
    /// <summary>Ten-pixel-wide characters, so widths read as character counts; counts its calls.</summary>
    private sealed class MonoMeasurer : ITextMeasurer
    {
        public int calls;
        public Vector2 Measure(string text, float fontSize) { calls++; return new Vector2(text.Length * 10, fontSize); }
    }

    /// <summary>
    /// Limits are given in characters and turned into pixels: "hello world foo" at 10 allows 100
    /// px, "hello world" would take 110, so the break falls after "hello", and "world foo" fits at
    /// 90. A run of spaces at a break is dropped whole, and \r\n counts as one line break.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 10, true, "hello|world foo")]
    [InlineData("hello world", 11, true, "hello world")]
    [InlineData("abcdefghijklmnop", 10, true, "abcdefghij|klmnop")]
    [InlineData("to abcdefghijklmnop", 10, true, "to|abcdefghij|klmnop")]
    [InlineData("a  b   c", 3, true, "a|b|c")]
    [InlineData("one\ntwo\r\n\nthree", 20, true, "one|two||three")]
    [InlineData("hello world foo", 10, false, "hello world foo")]
    [InlineData("", 10, true, "")]
    public void Lines_break_at_spaces_and_cut_words_wider_than_the_rect(string text, int chars, bool wrap, string expected)
    {
        var lines = new List<TextLine>();
        Quellmoor.Engine.UI.TextLayout.Break(text, 20, chars * 10, wrap, new MonoMeasurer(), lines);
        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.start, l.length))));
        // A dropped space counts in neither length nor width, so "hello" is recorded as 50 px, not
        // 60.
        Assert.All(lines, l => Assert.Equal(l.length * 10, l.width));
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_the_rect()
    {
        using var scene = new UiScene();
        UiSystem.TextMeasurer = new MonoMeasurer();
        var canvas = scene.Canvas();
        var title = UiScene.Box<Text>("title", canvas.transform, 0, 0, 1000, 600);
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 10;
        title.resizeTextMaxSize = 200;
        // 10 px per character whatever the size: 60 characters are 600 px, two lines of 30 in 500 px
        title.text = new string('x', 29) + " " + new string('y', 30);

        var cmd = scene.Draw().Single();

        // two lines of 150 px would fit the 300-pixel height, but the max size caps it
        Assert.Equal(200, title.resolvedFontSize);
        title.rectTransform.sizeDelta = new Vector2(1000, 200);
        Assert.Equal(100, title.resolvedFontSize); // 2 lines of 50 px fill the 100-pixel height
        Assert.Equal(100, cmd.fontSize);           // the first draw used 200 units = 100 px
    }

    [Fact]
    public void Layouts_are_measured_once_until_something_changes()
    {
        using var scene = new UiScene();
        var m = new MonoMeasurer();
        UiSystem.TextMeasurer = m;
        var canvas = scene.Canvas();
        var label = UiScene.Box<Text>("label", canvas.transform, 0, 0, 200, 200);
        label.text = "some words that wrap over lines";

        scene.Draw();
        var first = m.calls;
        // Assigning an equal string must not discard the stored layout: five more draws add no
        // call to Measure.
        for (var i = 0; i < 5; i++) { label.text = "some words that wrap over lines"; scene.Draw(); }
        Assert.Equal(first, m.calls);

        label.text = "other words";
        scene.Draw();
        Assert.True(m.calls > first, "a new text is measured");
        // Counted again after the new text was drawn, so the last check sees only calls caused by
        // the new width.
        var second = m.calls;
        label.rectTransform.sizeDelta = new Vector2(100, 200);
        scene.Draw();
        Assert.True(m.calls > second, "a new width is measured");
    }

    [Fact]
    public void Preferred_sizes_are_in_canvas_units()
    {
        using var scene = new UiScene();
        UiSystem.TextMeasurer = new MonoMeasurer();
        var canvas = scene.Canvas();
        var label = UiScene.Box<Text>("label", canvas.transform, 0, 0, 100, 10);
        label.fontSize = 30;
        label.lineSpacing = 1.5f;
        label.text = "abcd efgh ijkl"; // 14 characters: 140 px, 280 units; the 50-pixel width holds 5
        Assert.Equal(280, label.preferredWidth, 2);
        // The first line takes 30 and the two after it 30 × 1.5 = 45 apiece, which gives 120
        // units.
        Assert.Equal(30 * (1 + 2 * 1.5f), label.preferredHeight, 2); // three lines
    }
}
