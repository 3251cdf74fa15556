/*
 * Checks how text is broken into lines and how the lines are placed in a box. A fake measurer
 * replaces the real font, so the expected widths and positions can be worked out by hand from
 * character counts.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using TextLayout = Quellmoor.Engine.Rendering.TextLayout;

namespace Quellmoor.Engine.Tests.Rendering;

public sealed class TextLayoutTests
{
    /// <summary>Every character 10 px wide at size 20, so line widths are easy to read.</summary>
    private sealed class Fixed : ITextMeasurer
    {
        /// <summary>
        /// Width is length × size / 2, so "one two" at size 20 is 7 × 10 = 70.
        /// </summary>
        public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize / 2, fontSize);
    }

    private static readonly Fixed measurer = new();

    /// <summary>
    /// The limit is inclusive: "one two" stays whole at 70 but breaks at 60. At 40 a ten-letter
    /// word is cut into pieces of 4, 4 and 2.
    /// </summary>
    [Theory]
    [InlineData("one two three", 200, false, new[] { "one two three" })]
    [InlineData("one two three", 80, false, new[] { "one two three" })]            // no wrapping asked
    [InlineData("one two three", 80, true, new[] { "one two", "three" })]
    [InlineData("one two three", 70, true, new[] { "one two", "three" })]          // exactly fits
    [InlineData("one two three", 60, true, new[] { "one", "two", "three" })]
    [InlineData("first\nsecond line", 200, true, new[] { "first", "second line" })]
    [InlineData("abcdefghij", 40, true, new[] { "abcd", "efgh", "ij" })]           // a word wider than the box
    [InlineData("ок да нет", 50, true, new[] { "ок да", "нет" })]
    public void Lines_break_at_newlines_then_spaces_then_characters(string text, float width, bool wrap, string[] expected) =>
        Assert.Equal(expected, TextLayout.BreakLines(text, 20, width, wrap, measurer));

    /// <summary>
    /// Free space times the pivot gives the start: centred, (200 − 100) / 2 = 50 and (100 − 50) / 2
    /// = 25.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 50f, 25f)]
    [InlineData(TextAnchor.LowerRight, 100f, 50f)]
    public void Block_is_placed_by_the_alignment(TextAnchor alignment, float firstX, float firstY)
    {
        // box 200×100; lines "aaaaaaaaaa" (100 px) and "b" (10 px), 30 apart (spacing 1.5): the block is 30 + 20 tall
        var placed = TextLayout.Place("aaaaaaaaaa\nb", new RectF(0, 0, 200, 100), 20, alignment, false, 1.5f, measurer);
        Assert.Equal(2, placed.Count);
        Assert.Equal(new Vector2(firstX, firstY), placed[0].position);
        Assert.Equal(firstY + 30, placed[1].position.Y);
        var pivot = TextMesh.AnchorPivot(alignment).X;
        // Lines are aligned one by one, not as a block: centred, the short line starts at 95 while
        // the long one starts at 50.
        Assert.Equal((200 - 10) * pivot, placed[1].position.X);
    }
}
