/*
 * Checks where list, row and grid layout groups put their children, and how a content size fitter
 * sizes a rect from its layout or text. Tests build children with Card, trigger layout, then
 * compare positions through Units, which turns window pixels back into canvas units. Layout is
 * triggered in three ways: a scene step, a forced canvas update, or Rebuild on one group.
 * Positions are read after that, since adding or configuring children does not by itself promise a
 * finished layout. Rect comparisons use the tolerance helper in RectTransformLayoutTests.
 */
using System.Numerics;
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// Anchored to the parent's centre with a fixed size, so a group that failed to place a card
    /// would leave it in the middle and the position checks would catch it.
    /// </summary>
    private static RectTransform Card(Transform parent, string name, float w = 200, float h = 100) =>
        Ui.CreateRect(name, parent).Layout(new(0.5f), new(0.5f), Vector2.Zero, new(w, h));

    /// <summary>Top-left corner and size in canvas units (y down from the canvas top), for comparing with layouts.</summary>
    private static RectF Units(RectTransform rt)
    {
        // The factor 2 holds for the 540-pixel window showing 1080 units; a test that resized the
        // window would need another factor.
        var r = rt.worldRect;
        return new RectF(r.x * 2, r.y * 2, r.width * 2, r.height * 2);
    }

    [Fact]
    public void A_vertical_list_stacks_cards_and_the_fitter_sizes_the_content()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var content = Ui.CreateRect("content", canvas.transform).Layout(new(0, 1), Vector2.One, Vector2.Zero, Vector2.Zero, new(0.5f, 1));
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        // The arguments run left, right, top, bottom: the cards start at x 20 and y 30, and the 40
        // is added below the last one.
        group.padding = new RectOffset(20, 20, 30, 40);
        group.spacing = 10;
        // Width is controlled, so cards grow from 200 to 1080 - 20 - 20 = 1040. Height is not, so
        // they keep their own 100.
        group.childControlWidth = true;
        group.childForceExpandWidth = true;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var cards = Enumerable.Range(0, 5).Select(i => Card(content.transform, "card" + i)).ToList();
        // Neither the inactive card nor the one with ignoreLayout may take up a slot or a gap: the
        // height comes to 610 for five cards, and 720 once "late" joins.
        var hidden = Card(content.transform, "hidden");
        hidden.gameObject.SetActive(false);
        Card(content.transform, "ignored").gameObject.AddComponent<LayoutElement>().ignoreLayout = true;

        scene.Step();

        Assert.Equal(30 + 5 * 100 + 4 * 10 + 40, content.rect.height, 2);
        for (var i = 0; i < 5; i++)
            RectTransformLayoutTests.AssertRect(new RectF(20, 30 + i * 110, 1040, 100), Units(cards[i]), "card " + i);

        // a new card joins at the end of the next frame
        Card(content.transform, "late");
        scene.Step();
        Assert.Equal(30 + 6 * 100 + 5 * 10 + 40, content.rect.height, 2);
    }

    /// <summary>
    /// Three 100-wide items and two gaps of 20 take 340 of 1080, leaving 740 across; the 50-high
    /// items leave 150 of 200 down. Centre alignment uses half of each, 370 and 75, and lower right
    /// uses the whole.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 370f, 75f)]
    [InlineData(TextAnchor.LowerRight, 740f, 150f)]
    public void A_row_aligns_its_children_in_the_free_space(TextAnchor alignment, float firstX, float y)
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var row = UiScene.Box<Image>("row", canvas.transform, 0, 0, 1080, 200);
        var group = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 20;
        group.childAlignment = alignment;
        var items = Enumerable.Range(0, 3).Select(i => Card(row.transform, "item" + i, 100, 50)).ToList();

        Canvas.ForceUpdateCanvases();

        for (var i = 0; i < 3; i++)
            RectTransformLayoutTests.AssertRect(new RectF(firstX + i * 120, y, 100, 50), Units(items[i]), $"item {i}");
    }

    [Fact]
    public void Forced_expansion_shares_the_leftover_and_reverse_flips_the_order()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var bar = UiScene.Box<Image>("bar", canvas.transform, 0, 0, 1000, 100);
        var group = bar.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.childControlWidth = group.childControlHeight = true;
        group.childForceExpandWidth = group.childForceExpandHeight = true;
        group.reverseArrangement = true;
        var a = Card(bar.transform, "a", 100);
        a.gameObject.AddComponent<LayoutElement>().preferredWidth = 300;
        var b = Card(bar.transform, "b", 100);
        b.gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        var plain = Card(bar.transform, "plain", 100); // asks for nothing, gets only its share

        // Preferred widths are 300, 100 and 0, so plain's own width of 100 does not count. With
        // shares of 200 the bar is filled exactly: 500 + 300 + 200 = 1000.
        group.Rebuild();

        // 600 left over, 200 each; reversed, the plain rect comes first
        RectTransformLayoutTests.AssertRect(new RectF(0, 0, 200, 100), Units(plain), "plain");
        RectTransformLayoutTests.AssertRect(new RectF(200, 0, 300, 100), Units(b), "b");
        RectTransformLayoutTests.AssertRect(new RectF(500, 0, 500, 100), Units(a), "a");
        // The preferred width stays the sum of what the children ask for, not the expanded sizes.
        // If expansion fed back into it, a second Rebuild would give different results.
        Assert.Equal(400, group.preferredWidth, 2);
        group.Rebuild(); // laying out again changes nothing
        RectTransformLayoutTests.AssertRect(new RectF(500, 0, 500, 100), Units(a), "a again");
    }

    /// <summary>
    /// Three columns need 3 * 300 + 2 * 30 = 960 of the 1080 units and a fourth would need 1290, so
    /// Flexible picks 3 and centring leaves 60 on the left. Two fixed rows for seven cells need 4
    /// columns, which are kept although they run past the panel.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, TextAnchor.UpperLeft, 3, 0f)]
    [InlineData(GridConstraint.Flexible, 0, TextAnchor.UpperCenter, 3, 60f)]
    [InlineData(GridConstraint.FixedColumnCount, 2, TextAnchor.UpperLeft, 2, 0f)]
    [InlineData(GridConstraint.FixedRowCount, 2, TextAnchor.UpperLeft, 4, 0f)]
    public void A_grid_fills_rows_of_cells(GridConstraint constraint, int count, TextAnchor alignment, int columns, float x0)
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var panel = UiScene.Box<Image>("panel", canvas.transform, 0, 0, 1080, 1500);
        var grid = panel.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(300, 300);
        grid.spacing = new Vector2(30, 30);
        grid.constraint = constraint;
        grid.constraintCount = count;
        grid.childAlignment = alignment;
        var cells = Enumerable.Range(0, 7).Select(i => Card(panel.transform, "cell" + i)).ToList();

        grid.Rebuild();

        for (var i = 0; i < 7; i++)
        {
            // Cells run along a row first, 330 apart. In the centred case the short last row keeps
            // the grid's left edge: cell 6 stands at x 60, not in the middle.
            var expected = new RectF(x0 + i % columns * 330, i / columns * 330, 300, 300);
            RectTransformLayoutTests.AssertRect(expected, Units(cells[i]), $"cell {i}");
        }
        // Division rounded up, so a partly filled row counts: 7 cells give 3 rows in 3 columns, 4
        // rows in 2 and 2 rows in 4.
        var rows = (7 + columns - 1) / columns;
        Assert.Equal(rows * 300 + (rows - 1) * 30, grid.preferredHeight, 2);
    }

    [Fact]
    public void Nested_groups_size_inner_rows_before_the_outer_list_places_them()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var list = Ui.CreateRect("list", canvas.transform).Layout(new(0, 1), new(0, 1), Vector2.Zero, new(1080, 0), new(0, 1));
        var outer = list.gameObject.AddComponent<VerticalLayoutGroup>();
        // Lets the outer list set row heights from what the inner groups prefer. Widths stay
        // uncontrolled, so the third row is still 100 wide although its three cards need 300.
        outer.childControlHeight = true;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (var r = 0; r < 3; r++)
        {
            var row = Ui.CreateRect("row" + r, list.transform);
            var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
            h.padding = new RectOffset(0, 0, 10, 10);
            // Row r gets r + 1 cards of growing height, the last being 50 + 50 * r. The third row
            // starts at 70 + 120 = 190.
            for (var i = 0; i <= r; i++) Card(row.transform, "c", 100, 50 + 50 * i);
            rows.Add(row);
        }

        scene.Step();

        // rows are as tall as their tallest card plus padding: 70, 120, 170
        Assert.Equal(70 + 120 + 170, list.rect.height, 2);
        RectTransformLayoutTests.AssertRect(new RectF(0, 190, 100, 170), Units(rows[2]), "third row");
    }

    [Fact]
    public void A_text_fitter_grows_with_the_wrapped_text()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var text = UiScene.Box<Text>("text", canvas.transform, 0, 0, 400, 10);
        text.fontSize = 40;   // 22 units per character with the approximate measure: 18 fit
        // "one two three four" is exactly 18 characters, 396 of the 400 units, so "five" wraps.
        // Two lines of 40 then replace the starting height of 10.
        text.text = "one two three four five";
        text.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        scene.Step();

        Assert.Equal(2, text.lineCount);
        Assert.Equal(80, text.rectTransform.rect.height, 2);
    }
}
