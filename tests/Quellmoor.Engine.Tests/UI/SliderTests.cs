/*
 * Checks that a slider turns pointer positions into values, limits and rounds them, notifies
 * listeners, and shows the value through the anchors of its fill and handle. Build lays out the
 * slider and hands back the parts to inspect, and At converts a fraction of the track into a
 * window point to press or drag to. Expected values follow from that fraction and the slider's
 * range, which is 0 to 1 unless a test changes it.
 */
using System.Numerics;
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>A slider 800 units wide (400 window pixels, x 70..470 at y 500) with a fill and a handle in a slide area.</summary>
    private static (Slider slider, RectTransform fill, RectTransform handle) Build(UiScene scene)
    {
        var canvas = scene.Canvas();
        var bg = UiScene.Box<Image>("slider", canvas.transform, 140, 960, 800, 80);
        var slider = bg.gameObject.AddComponent<Slider>();
        var fill = Ui.Create<Image>("fill", bg.transform).rectTransform;
        fill.Stretch();
        var area = Ui.CreateRect("handle area", bg.transform).Stretch();
        var handle = Ui.Create<Image>("handle", area.transform).rectTransform;
        handle.sizeDelta = new Vector2(60, 0);
        slider.fillRect = fill;
        slider.handleRect = handle;
        return (slider, fill, handle);
    }

    /// <summary>
    /// Fractions beyond 1 are allowed and land past the track: 1.4 gives x 630, which tests
    /// clamping.
    /// </summary>
    private static Vector2 At(float fraction) => new(70 + 400 * fraction, 500);

    [Fact]
    public void Pressing_sets_the_value_at_once_and_dragging_follows_the_pointer()
    {
        using var scene = new UiScene();
        var (slider, fill, handle) = Build(scene);
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        scene.Press(At(0.25f));
        Assert.Equal(0.25f, slider.value, 3);
        for (var i = 1; i <= 5; i++) scene.Move(At(0.25f + 0.1f * i));
        Assert.Equal(0.75f, slider.value, 3);
        scene.Move(At(1.4f)); // past the end clamps
        scene.Release(At(1.4f));

        Assert.Equal(1f, slider.value);
        // One from the press, five from the moves and one from the move past the end. The release
        // at the same point changes nothing and adds none.
        Assert.Equal(7, values.Count);
        Assert.Equal(new Vector2(1, 1), fill.anchorMax);
        Assert.Equal(1f, handle.anchorMin.X);
        Assert.Equal(1f, handle.anchorMax.X);
    }

    [Theory]
    [InlineData(0.34f, 3f)]
    [InlineData(0.36f, 4f)]
    [InlineData(0.96f, 10f)]
    [InlineData(0.0f, 0f)]
    public void Whole_numbers_round_the_dragged_value(float fraction, float expected)
    {
        using var scene = new UiScene();
        var (slider, _, _) = Build(scene);
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        // Starting from 7 makes the 0 case a real change. It follows the maxValue line because 7
        // lies outside the initial range.
        slider.SetValueWithoutNotify(7);
        scene.Click(At(fraction));
        Assert.Equal(expected, slider.value);
    }

    [Fact]
    public void Values_set_from_code_clamp_notify_once_and_move_the_fill()
    {
        using var scene = new UiScene();
        var (slider, fill, _) = Build(scene);
        slider.minValue = 10;
        slider.maxValue = 20;
        var values = new List<float>();
        // Attached after the range is set, so a notification caused by the new limits could not
        // get into the list.
        slider.onValueChanged.AddListener(values.Add);

        slider.value = 15;
        slider.value = 15;
        slider.value = 99;
        // Skips the listeners but still moves the fill: (12.5 - 10) / (20 - 10) = 0.25.
        slider.SetValueWithoutNotify(12.5f);

        Assert.Equal(new[] { 15f, 20f }, values);
        Assert.Equal(0.25f, slider.normalizedValue, 4);
        Assert.Equal(0.25f, fill.anchorMax.X, 4);
        var cmds = scene.Draw();
        // Index 1 is the fill, drawn after the slider's own background.
        Assert.Equal(100, cmds[1].rect.width, 2); // a quarter of 400 pixels
    }

    [Fact]
    public void Right_to_left_measures_from_the_right_and_a_non_interactable_slider_ignores_the_pointer()
    {
        using var scene = new UiScene();
        var (slider, fill, _) = Build(scene);
        slider.direction = SliderDirection.RightToLeft;
        scene.Click(At(0.2f));
        Assert.Equal(0.8f, slider.value, 3);
        // The fill grows from the right edge, so its left anchor moves to 1 - 0.8 = 0.2.
        Assert.Equal(0.2f, fill.anchorMin.X, 3);

        slider.interactable = false;
        scene.Drag(At(0.5f), At(0.9f), 4);
        Assert.Equal(0.8f, slider.value, 3);
    }
}
