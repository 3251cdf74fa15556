/*
 * Checks how a scroll view moves its content by drag, wheel, flick and normalized position, and
 * how the movement types treat the ends. Build makes the vertical list that most of these tests
 * share, while the horizontal strip sets up its own view. In that list the content hangs from the
 * top, so anchoredPosition.Y is 0 at the top and grows while scrolling down, to 3000 - 1000 = 2000
 * at the end. Pointer positions are window pixels and content positions are canvas units, two per
 * pixel. Springing and coasting take time, so tests advance the host before reading the resting
 * place.
 */
using System.Numerics;
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Tests.UI;

public class ScrollRectTests
{
    private static readonly Vector2 Middle = new(270, 250);

    /// <summary>A vertical list: a 1080×1000 view (540×500 pixels at the top of the window) over content 3000 units tall.</summary>
    private static (ScrollRect scroll, RectTransform content) Build(UiScene scene, ScrollMovementType type, float contentHeight = 3000)
    {
        var canvas = scene.Canvas();
        var view = UiScene.Box<Image>("view", canvas.transform, 0, 0, 1080, 1000);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = Ui.CreateRect("content", view.transform).Layout(new(0, 1), Vector2.One, Vector2.Zero, new(0, contentHeight), new(0.5f, 1));
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = type;
        // Without this, content could coast on after a release and blur the exact positions; the
        // flick test turns it back on.
        scroll.inertia = false;
        return (scroll, content);
    }

    // A pull 100 pixels down from the top: 200 units, of which the 10-pixel drag threshold takes 20.
    [Theory]
    [InlineData(ScrollMovementType.Clamped, 0f, 0f, 0f)]
    [InlineData(ScrollMovementType.Elastic, -170f, -20f, 0f)]  // resisted while held, springs back
    [InlineData(ScrollMovementType.Unrestricted, -180f, -180f, -180f)]
    public void Pulling_past_the_top(ScrollMovementType type, float heldMin, float heldMax, float afterRelease)
    {
        using var scene = new UiScene();
        var (_, content) = Build(scene, type);
        // The button stays down so that the held position can be read apart from the resting one.
        // Releasing at the same point adds no further movement.
        scene.Drag(Middle, Middle + new Vector2(0, 100), 10, release: false);
        var held = content.anchoredPosition.Y;
        Assert.InRange(held, heldMin - 0.01f, heldMax + 0.01f);
        scene.Release(Middle + new Vector2(0, 100));
        scene.Host.Advance(1.5f);
        Assert.Equal(afterRelease, content.anchoredPosition.Y, 0.5f);
    }

    [Theory]
    [InlineData(ScrollMovementType.Clamped)]
    [InlineData(ScrollMovementType.Elastic)]
    public void The_end_of_the_list_holds_or_springs_back_to_the_bottom(ScrollMovementType type)
    {
        using var scene = new UiScene();
        var (scroll, content) = Build(scene, type);
        // A drag covers 480 pixels, at most 960 units, so two could not reach 2000 and the third
        // is what runs into the end.
        scene.Drag(new Vector2(270, 490), new Vector2(270, 10), 10);
        scene.Drag(new Vector2(270, 490), new Vector2(270, 10), 10);
        scene.Drag(new Vector2(270, 490), new Vector2(270, 10), 10); // 3 × 940 units asked, 2000 possible
        scene.Host.Advance(1.5f);
        Assert.Equal(2000, content.anchoredPosition.Y, 0.5f);
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_by_its_sensitivity_and_clamps()
    {
        using var scene = new UiScene();
        var (scroll, content) = Build(scene, ScrollMovementType.Clamped);
        // The wheel acts on what lies under the pointer, so the pointer is put over the view
        // first.
        scene.Move(Middle);
        scene.Input.AddWheel(-2); scene.Step();
        Assert.Equal(2 * scroll.scrollSensitivity, content.anchoredPosition.Y, 0.01f);
        // Five notches back after two forward would overshoot the top, and the clamp stops at 0.
        // The next turn checks the other end in the same way.
        scene.Input.AddWheel(5); scene.Step();
        Assert.Equal(0, content.anchoredPosition.Y, 0.01f);
        scene.Input.AddWheel(-100); scene.Step();
        Assert.Equal(2000, content.anchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void Normalized_position_reads_and_moves_the_content()
    {
        using var scene = new UiScene();
        var (scroll, content) = Build(scene, ScrollMovementType.Elastic);
        var seen = new List<Vector2>();
        scroll.onValueChanged.AddListener(seen.Add);
        Assert.Equal(1, scroll.verticalNormalizedPosition, 3);

        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(2000, content.anchoredPosition.Y, 0.01f);
        // 1 is the top and 0 the bottom, so 0.25 means (1 - 0.25) * 2000 = 1500 units down.
        scroll.normalizedPosition = new Vector2(0, 0.25f);
        Assert.Equal(1500, content.anchoredPosition.Y, 0.01f);
        Assert.Equal(0.25f, scroll.verticalNormalizedPosition, 3);
        scene.Step();
        // Two assignments before one frame reach the listener as a single notification with the
        // last value; the 0 in between goes unreported.
        Assert.Single(seen);
        Assert.Equal(0.25f, seen[0].Y, 3);
    }

    [Fact]
    public void A_flick_coasts_slows_and_stops_inside_the_bounds()
    {
        using var scene = new UiScene();
        var (scroll, content) = Build(scene, ScrollMovementType.Elastic);
        scroll.inertia = true;
        scene.Drag(new Vector2(270, 400), new Vector2(270, 200), 5);
        // Position is taken at release so that later travel can come from inertia alone. An upward
        // flick raises Y, hence the positive velocity.
        var atRelease = content.anchoredPosition.Y;
        scene.Step(10);
        var coasting = content.anchoredPosition.Y;
        Assert.True(coasting > atRelease + 20, $"keeps moving after release ({atRelease} → {coasting})");
        Assert.True(scroll.velocity.Y > 0);
        scene.Host.Advance(5);
        // Velocity must land on exactly zero and not just become tiny, or the exact position
        // comparison after 30 more frames could fail.
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.InRange(content.anchoredPosition.Y, 0, 2000);
        var stopped = content.anchoredPosition.Y;
        scene.Step(30);
        Assert.Equal(stopped, content.anchoredPosition.Y);
    }

    [Fact]
    public void Content_shorter_than_the_view_rests_at_its_pivot_side()
    {
        using var scene = new UiScene();
        // The content is half the view's height, so there is nothing to scroll. The drag may pull
        // it up, but it springs back to 0, the top, where its pivot is.
        var (_, content) = Build(scene, ScrollMovementType.Elastic, contentHeight: 500);
        scene.Drag(Middle, Middle - new Vector2(0, 200), 10);
        scene.Host.Advance(1.5f);
        Assert.Equal(0, content.anchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void A_horizontal_strip_scrolls_sideways_and_leaves_the_other_axis()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var view = UiScene.Box<Image>("strip", canvas.transform, 0, 0, 1080, 400);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        scroll.inertia = false;
        scroll.movementType = ScrollMovementType.Clamped;
        var content = Ui.CreateRect("content", view.transform).Layout(Vector2.Zero, new(0, 1), Vector2.Zero, new(3000, 0), new(0, 0.5f));
        scroll.content = content;

        // The path also drops 60 pixels, to show that a disabled axis takes no part. The strip can
        // travel 3000 - 1080 = 1920 units, so clamping does not affect the 540.
        scene.Drag(new Vector2(400, 100), new Vector2(100, 160), 10);
        // the drag begins one 30-pixel step in, so 270 of the 300 pixels move the content
        Assert.Equal(-540, content.anchoredPosition.X, 0.5f);
        Assert.Equal(0, content.anchoredPosition.Y);
        scene.Move(new Vector2(400, 100));
        scene.Input.AddWheel(-1); scene.Step(); // the wheel moves a sideways-only view sideways
        Assert.Equal(-(540 + scroll.scrollSensitivity), content.anchoredPosition.X, 0.5f);
    }
}
