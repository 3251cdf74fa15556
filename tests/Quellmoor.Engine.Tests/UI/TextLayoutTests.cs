using System.Globalization;
using System.Numerics;
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    /// <summary>Every character 10 px wide at size 20, so line widths are easy to read.</summary>
    private sealed class Fixed : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize / 2, fontSize);
    }

    /// <summary>
    /// Widths by what a reader sees as one character: Latin 10 px, Cyrillic 13, an emoji (with its modifiers and
    /// joined sequences) 24, at size 20. Refuses a string cut inside a character, as a font would draw it broken.
    /// </summary>
    private sealed class Glyphs : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize)
        {
            if (text.Length == 0) return new Vector2(0, fontSize);
            Assert.False(char.IsLowSurrogate(text[0]) || CharUnicodeInfo.GetUnicodeCategory(text[0]) == UnicodeCategory.NonSpacingMark,
                $"measured from inside a character: \"{text}\"");
            Assert.False(char.IsHighSurrogate(text[^1]) || text[^1] == '\u200D', $"measured up to inside a character: \"{text}\"");
            var w = 0f;
            var e = StringInfo.GetTextElementEnumerator(text);
            while (e.MoveNext())
            {
                var c = ((string)e.Current)[0];
                w += c is >= '\u0400' and <= '\u04FF' ? 13 : char.IsSurrogate(c) ? 24 : 10;
            }
            return new Vector2(w * fontSize / 20, fontSize);
        }
    }

    private static readonly Fixed measurer = new();

    private static string[] Lines(string text, float width, bool wrap, ITextMeasurer m)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(text, 20, width, wrap, m, lines);
        return lines.Select(l => text.Substring(l.start, l.length)).ToArray();
    }

    [Theory]
    [InlineData("one two three", 200, false, new[] { "one two three" })]
    [InlineData("one two three", 80, false, new[] { "one two three" })]            // no wrapping asked
    [InlineData("one two three", 80, true, new[] { "one two", "three" })]
    [InlineData("one two three", 70, true, new[] { "one two", "three" })]          // exactly fits
    [InlineData("one two three", 60, true, new[] { "one", "two", "three" })]
    [InlineData("one two three", 0, true, new[] { "one two three" })]              // no width yet: nothing to wrap at
    [InlineData("first\nsecond line", 200, true, new[] { "first", "second line" })]
    [InlineData("abcdefghij", 40, true, new[] { "abcd", "efgh", "ij" })]           // a word wider than the box
    [InlineData("ок да нет", 50, true, new[] { "ок да", "нет" })]
    public void Lines_break_at_newlines_then_spaces_then_characters(string text, float width, bool wrap, string[] expected) =>
        Assert.Equal(expected, Lines(text, width, wrap, measurer));

    [Theory]
    [InlineData("😀😀😀😀", 50, new[] { "😀😀", "😀😀" })]                    // surrogate pairs stay whole
    [InlineData("👨‍👩‍👧👨‍👩‍👧", 30, new[] { "👨‍👩‍👧", "👨‍👩‍👧" })]            // a joined family is one character
    [InlineData("👋🏽👋🏽👋🏽", 50, new[] { "👋🏽👋🏽", "👋🏽" })]               // so is a hand with its skin tone
    [InlineData("e\u0301e\u0301e\u0301e\u0301", 25, new[] { "e\u0301e\u0301", "e\u0301e\u0301" })] // a letter with a combining accent
    [InlineData("😀", 5, new[] { "😀" })]                                    // at least one character a line
    [InlineData("Ёжик😀ёж", 40, new[] { "Ёжи", "к😀", "ёж" })]
    public void Words_are_cut_between_whole_characters(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width, true, new Glyphs()));

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 50f, 25f)]
    [InlineData(TextAnchor.LowerRight, 100f, 50f)]
    public void Block_is_placed_by_the_alignment(TextAnchor alignment, float firstX, float firstY)
    {
        // box 200×100; lines "aaaaaaaaaa" (100 px) and "b" (10 px), 30 apart (spacing 1.5): the block is 30 + 20 tall
        var command = new UiDrawCommand
        {
            kind = UiDrawKind.Text, text = "aaaaaaaaaa\nb", rect = new RectF(0, 0, 200, 100), fontSize = 20,
            alignment = alignment, lineSpacing = 1.5f,
        };
        var placed = new List<PlacedLine>();
        TextLayout.Place(command, measurer, new List<TextLine>(), placed);
        Assert.Equal(2, placed.Count);
        Assert.Equal(new Vector2(firstX, firstY), placed[0].position);
        Assert.Equal(firstY + 30, placed[1].position.Y);
        var pivot = TextMesh.AnchorPivot(alignment).X;
        Assert.Equal((200 - 10) * pivot, placed[1].position.X);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, false)]
    [InlineData(TextAnchor.MiddleCenter, false)]
    [InlineData(TextAnchor.LowerRight, true)]
    public void A_text_measures_the_lines_the_backend_draws(TextAnchor alignment, bool bestFit)
    {
        using var scene = new UiScene();
        var glyphs = new Glyphs();
        UiSystem.TextMeasurer = glyphs;
        var label = UiScene.Box<Text>("label", scene.Canvas().transform, 0, 0, 300, 400);
        label.text = "Привет, world! 👋🏽 Ёжик и ёлка\r\nWeltraum-Überflug 👨‍👩‍👧 сверхзвуковой 😀😀😀";
        label.fontSize = 40;
        label.lineSpacing = 1.25f;
        label.alignment = alignment;
        label.resizeTextForBestFit = bestFit;
        label.resizeTextMaxSize = 60;
        label.showCaret = true;

        var commands = scene.Draw();
        var command = commands.Single(c => c.kind == UiDrawKind.Text);
        var placed = new List<PlacedLine>();
        TextLayout.Place(command, glyphs, new List<TextLine>(), placed);

        var measured = label.measuredLines.Select(l => label.text.Substring(l.start, l.length)).ToArray();
        Assert.True(measured.Length > 3, $"the text should wrap in 150 px, it took {measured.Length} lines");
        Assert.Equal(measured, placed.Select(p => p.text));
        Assert.Equal(label.measuredLines.Select(l => l.width), placed.Select(p => p.width));
        Assert.All(placed, p => Assert.True(p.width <= command.rect.width, $"\"{p.text}\" is {p.width} px wide"));

        // the caret stands after the last drawn line, and the block fits where the text said it would
        var caret = commands.Single(c => c.kind == UiDrawKind.Rect).rect;
        Assert.Equal(placed[^1].position + new Vector2(placed[^1].width, 0), new Vector2(caret.x, caret.y));
        if (!bestFit)
            Assert.Equal(label.preferredHeight * 0.5f, placed[^1].position.Y + command.fontSize - placed[0].position.Y, 3);
    }
}
