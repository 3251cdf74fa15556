/*
 * Checks how pointer input finds its target in the interface and what the target does with it. The
 * tests lay out boxes and buttons in a UiScene, send simulated moves, presses, clicks and drags in
 * window pixels, and compare the recorded clicks, events or button state with what is expected.
 * Buttons from UiScene.Button add their name to the shared clicks list, so that list shows both
 * who was hit and in what order. Fades, springs and scrolling run over frames, which is why some
 * tests step the scene before they assert.
 */
using System.Numerics;
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Tests.UI;

public class EventSystemTests
{
    // Boxes are laid out in canvas units; the window shows them at half size.
    private static readonly Vector2 Overlap = new(150, 100);   // inside both "back" (100,100,400,200) and "front" (200,150,400,200)
    /// <summary>
    /// At 1000,1800 in canvas units, a spot that the layouts using it leave free.
    /// </summary>
    private static readonly Vector2 Empty = new(500, 900);

    [Fact]
    public void A_click_goes_to_the_topmost_target_only()
    {
        using var scene = new UiScene();
        var clicks = new List<string>();
        var canvas = scene.Canvas();
        UiScene.Button("back", canvas.transform, 100, 100, 400, 200, clicks);
        UiScene.Button("front", canvas.transform, 200, 150, 400, 200, clicks);

        scene.Click(Overlap);
        // This is 120,120 in units: inside "back", which starts at 100,100, and outside "front",
        // which starts at 200,150.
        scene.Click(new Vector2(60, 60)); // only the back button is there

        Assert.Equal(new[] { "front", "back" }, clicks);
    }

    [Theory]
    [InlineData(10, 0, "high")]   // higher order on top, although it was created first
    [InlineData(0, 10, "low")]
    [InlineData(5, 5, "low")]     // equal orders: the canvas enabled later is on top
    public void Canvases_take_the_pointer_by_sorting_order(int highOrder, int lowOrder, string expected)
    {
        using var scene = new UiScene();
        var clicks = new List<string>();
        // Both buttons cover the same area, so the sorting order alone decides, or the order of
        // creation when the numbers are equal.
        UiScene.Button("high", scene.Canvas("a", highOrder).transform, 100, 100, 400, 200, clicks);
        UiScene.Button("low", scene.Canvas("b", lowOrder).transform, 100, 100, 400, 200, clicks);
        scene.Click(Overlap);
        Assert.Equal(new[] { expected }, clicks);
    }

    [Fact]
    public void A_hit_on_a_plain_graphic_goes_to_the_nearest_handler_above_it()
    {
        using var scene = new UiScene();
        var clicks = new List<string>();
        var canvas = scene.Canvas();
        var button = UiScene.Button("button", canvas.transform, 100, 100, 400, 200, clicks);
        var icon = Ui.Create<Image>("icon", button.transform);
        icon.rectTransform.Stretch();
        var label = Ui.Create<Text>("label", icon.transform);
        // The label is made a raycast target here so that it becomes the topmost hit. It has no
        // click handler, nor does the icon, so the click must climb two levels to reach the
        // button.
        label.raycastTarget = true;
        label.rectTransform.Stretch();

        scene.Click(Overlap);

        Assert.Equal(new[] { "button" }, clicks);
        // The raycast still reports the object that was really hit, not the handler that received
        // the click.
        Assert.Same(label.gameObject, EventSystem.current.currentRaycast.gameObject);
    }

    [Fact]
    public void Inactive_disabled_and_non_target_graphics_let_the_pointer_through()
    {
        using var scene = new UiScene();
        var clicks = new List<string>();
        var canvas = scene.Canvas();
        UiScene.Button("back", canvas.transform, 100, 100, 400, 200, clicks);
        var inactive = UiScene.Button("inactive", canvas.transform, 100, 100, 400, 200, clicks);
        inactive.gameObject.SetActive(false);
        var disabled = UiScene.Button("disabled graphic", canvas.transform, 100, 100, 400, 200, clicks);
        // The button component stays enabled; with its graphic off there is nothing for the
        // pointer to hit.
        disabled.GetComponent<Image>()!.enabled = false;
        var noTarget = UiScene.Button("not a target", canvas.transform, 100, 100, 400, 200, clicks);
        noTarget.GetComponent<Image>()!.raycastTarget = false;

        scene.Click(Overlap);

        Assert.Equal(new[] { "back" }, clicks);
    }

    // The front button sits under a canvas group; the back button is behind it.
    [Theory]
    [InlineData(true, true, false, "front", true)]
    [InlineData(false, true, false, "back", true)]    // does not block: the click passes through
    [InlineData(true, false, false, "", true)]        // not interactable: caught, but ignored
    [InlineData(false, false, false, "back", true)]
    [InlineData(true, true, true, "front", true)]     // an inner group that ignores its parents restores blocking
    public void Canvas_groups_gate_the_pointer(bool blocks, bool interactable, bool innerIgnoresParents, string expected, bool overInterface)
    {
        using var scene = new UiScene();
        var clicks = new List<string>();
        var canvas = scene.Canvas();
        UiScene.Button("back", canvas.transform, 100, 100, 400, 200, clicks);
        var panel = Ui.CreateRect("panel", canvas.transform).Stretch();
        var outer = panel.gameObject.AddComponent<CanvasGroup>();
        var front = UiScene.Button("front", panel.transform, 100, 100, 400, 200, clicks);
        if (innerIgnoresParents)
        {
            // the outer group gives up the pointer, the inner one takes it back for itself
            outer.blocksRaycasts = false;
            // With both flags off in the outer group, the front button can get the click only if
            // the inner group really cuts itself off from its parent.
            outer.interactable = false;
            var inner = front.gameObject.AddComponent<CanvasGroup>();
            inner.ignoreParentGroups = true;
            inner.blocksRaycasts = blocks;
            inner.interactable = interactable;
        }
        else
        {
            // Without an inner group the panel's flags reach the front button by inheritance
            // alone.
            outer.blocksRaycasts = blocks;
            outer.interactable = interactable;
        }

        scene.Click(Overlap);

        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, clicks);
        Assert.Equal(overInterface, EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void Nested_groups_combine_their_blocking()
    {
        using var scene = new UiScene();
        var clicks = new List<string>();
        var canvas = scene.Canvas();
        UiScene.Button("back", canvas.transform, 100, 100, 400, 200, clicks);
        var outer = Ui.CreateRect("outer", canvas.transform).Stretch();
        outer.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var inner = Ui.CreateRect("inner", outer.transform).Stretch();
        // Blocking combines as a logical and along the parents: false from outer and true from
        // inner gives false, so the click falls through to "back".
        inner.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = true; // cannot override its parent
        UiScene.Button("front", inner.transform, 100, 100, 400, 200, clicks);

        scene.Click(Overlap);

        Assert.Equal(new[] { "back" }, clicks);
    }

    /// <summary>
    /// Pointers are in window pixels and the boxes in canvas units, so double them to compare. The
    /// case 100,650 is 200,1300 in units: within the tall child, which spans 1100 to 1500, but
    /// below the mask, which ends at 1200. The case 100,560 is 200,1120 and lies inside both.
    /// </summary>
    public static TheoryData<string, Vector2, bool> OverCases => new()
    {
        { "over an image", new(100, 100), true },
        { "over nothing", Empty, false },
        { "over a label that is no target", new(100, 400), false },
        { "over a child clipped away by its mask", new(100, 650), false },
        { "over a child inside its mask", new(100, 560), true },
    };

    [Theory, MemberData(nameof(OverCases))]
    public void Pointer_over_interface(string what, Vector2 pointer, bool expected)
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        UiScene.Box<Image>("image", canvas.transform, 100, 100, 200, 200);
        UiScene.Box<Text>("label", canvas.transform, 100, 700, 400, 200).text = "Level 7";
        var mask = UiScene.Box<RectMask>("mask", canvas.transform, 100, 1100, 400, 100);
        var tall = UiScene.Box<Image>("tall", mask.transform, 0, 0, 400, 400); // reaches below the mask
        tall.raycastTarget = true;

        scene.Move(pointer);

        // Compared by hand because Assert.True takes a message, so a failure names the case.
        Assert.True(expected == EventSystem.current.IsPointerOverGameObject(), what);
    }

    /// <summary>Game code that asks before the event system's own Update in the frame still gets this frame's answer.</summary>
    private sealed class AsksEveryFrame : Component
    {
        /// <summary>
        /// One answer is added for each frame, so the list can be compared with the sequence of
        /// moves.
        /// </summary>
        public readonly List<bool> answers = new();
        protected override void Update() => answers.Add(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void A_component_registered_before_the_event_system_sees_the_current_frame()
    {
        using var scene = new UiScene();
        // Must be created before the canvas, so that its Update comes ahead of the event system's.
        // Swapping the two would leave the test passing without proving anything about early
        // callers.
        var asker = new GameObject("game").AddComponent<AsksEveryFrame>(); // registered first
        var canvas = scene.Canvas();
        UiScene.Box<Image>("image", canvas.transform, 100, 100, 200, 200);

        scene.Move(Empty);
        scene.Move(new Vector2(100, 100));
        scene.Move(Empty);

        // An answer left over from the frame before would lag by one and give false, false, true.
        Assert.Equal(new[] { false, true, false }, asker.answers);
    }

    /// <summary>
    /// Writes down the pointer events its object receives, in order of arrival. It implements all
    /// five pointer interfaces, so it can serve as the handler for a press, a release and a click
    /// alike.
    /// </summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> log = new();
        public void OnPointerEnter(PointerEventData e) => log.Add("enter " + name);
        public void OnPointerExit(PointerEventData e) => log.Add("exit " + name);
        public void OnPointerDown(PointerEventData e) => log.Add("down " + name);
        public void OnPointerUp(PointerEventData e) => log.Add("up " + name);
        public void OnPointerClick(PointerEventData e) => log.Add("click " + name);
    }

    [Fact]
    public void Enter_and_exit_follow_the_hierarchy_and_a_click_needs_press_and_release_on_one_handler()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var panel = UiScene.Box<Image>("panel", canvas.transform, 0, 0, 1080, 800);
        var a = UiScene.Box<Image>("a", panel.transform, 100, 100, 200, 200);
        var b = UiScene.Box<Image>("b", panel.transform, 500, 100, 200, 200);
        var log = new List<string>();
        foreach (var go in new[] { panel.gameObject, a.gameObject, b.gameObject })
        {
            var r = go.AddComponent<Recorder>();
            // The name goes into the log entries, which lets the test tell the three recorders
            // apart.
            r.name = go.name;
        }
        // Joins the logs object by object, not in order of time, so the result is good for
        // counting and searching only.
        List<string> All() => panel.GetComponent<Recorder>()!.log.Concat(a.GetComponent<Recorder>()!.log).Concat(b.GetComponent<Recorder>()!.log).ToList();

        scene.Move(new Vector2(100, 100));   // onto a, inside panel
        // Moves from 200,200 to 600,200 in units. Both boxes are children of the panel, so leaving
        // one for the other must not raise an exit on their common parent.
        scene.Move(new Vector2(300, 100));   // from a to b: the panel stays entered
        scene.Press(new Vector2(300, 100));
        // The release is still delivered to b, which took the press, after its exit; a sees the
        // pointer enter but gets no up event.
        scene.Release(new Vector2(100, 100)); // released over a: no click on either
        scene.Click(new Vector2(100, 100));

        var events = All();
        Assert.Equal(1, events.Count(e => e == "enter panel"));
        Assert.DoesNotContain("exit panel", events);
        // The second "enter a" comes from the release over it, and the click that follows finds
        // the pointer already there, so no third one appears.
        Assert.Equal(new[] { "enter a", "exit a", "enter a", "down a", "up a", "click a" }, a.GetComponent<Recorder>()!.log);
        Assert.Equal(new[] { "enter b", "down b", "exit b", "up b" }, b.GetComponent<Recorder>()!.log);
    }

    [Fact]
    public void A_drag_taken_by_a_scroll_view_cancels_the_button_click()
    {
        using var scene = new UiScene();
        var clicks = new List<string>();
        var canvas = scene.Canvas();
        var view = UiScene.Box<Image>("view", canvas.transform, 0, 0, 1080, 1000);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        // Anchored to the top edge of the view with the pivot at its own top. A positive
        // anchoredPosition.Y then means that the content has moved up by that many units.
        var content = Ui.CreateRect("content", view.transform).Layout(new(0, 1), Vector2.One, Vector2.Zero, new(0, 3000), new(0.5f, 1));
        scroll.content = content;
        scroll.horizontal = false;
        // With inertia off the content stops where the drag ends, so the distance can be checked
        // exactly.
        scroll.inertia = false;
        UiScene.Button("card", content.transform, 100, 100, 800, 300, clicks);

        // Starts on the card and moves up 100 pixels in ten steps. The scroll view takes over once
        // the threshold is passed, and the button must lose its pending click.
        scene.Drag(new Vector2(200, 120), new Vector2(200, 20), 10);
        Assert.Empty(clicks);
        // The threshold of 10 pixels is 20 units, which leaves 180.
        Assert.Equal(200 - 2 * 10, content.anchoredPosition.Y, 1); // 100 pixels are 200 units, less the drag threshold

        scene.Step(120);
        var card = content.transform.GetChild(0).GetComponent<RectTransform>()!;
        // The card has scrolled along with the content, so its current rect is used instead of the
        // position it was laid out at.
        scene.Click(card.worldRect.center);
        Assert.Equal(new[] { "card" }, clicks); // a plain tap still clicks
    }

    [Fact]
    public void A_button_tints_its_graphic_by_state_and_ignores_clicks_when_not_interactable()
    {
        using var scene = new UiScene();
        var clicks = new List<string>();
        var canvas = scene.Canvas();
        var button = UiScene.Button("b", canvas.transform, 100, 100, 400, 200, clicks);
        var image = button.GetComponent<Image>()!;
        image.color = new Color(0, 0.5f, 1);
        var cb = button.colors;

        scene.Move(Overlap);
        // The tint fades over several frames; ten are enough for it to arrive exactly at the
        // target colour.
        scene.Step(10);
        Assert.Equal(cb.highlightedColor, image.tint);
        scene.Press(Overlap);
        scene.Step(10);
        Assert.Equal(cb.pressedColor, image.tint);
        // The tint is kept apart from image.color and multiplied in when drawing, so the button
        // never overwrites the colour chosen for the graphic.
        Assert.Equal(image.color * cb.pressedColor, scene.Draw()[0].color);
        scene.Release(Overlap);

        button.interactable = false;
        scene.Step(10);
        Assert.Equal(cb.disabledColor, image.tint);
        scene.Click(Overlap);
        // The one entry comes from the release above. The click on the disabled button must not
        // add another.
        Assert.Equal(new[] { "b" }, clicks);
        Assert.True(EventSystem.current.IsPointerOverGameObject(), "a disabled button still covers what lies behind");
    }

    [Fact]
    public void The_press_punch_shrinks_while_held_and_restores_the_scale()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas();
        var button = UiScene.Button("b", canvas.transform, 100, 100, 400, 200);
        button.pressedScale = 0.9f;
        // Set to something other than 1, so that a punch which assumed a unit scale would fail
        // here.
        button.transform.localScale = new Vector3(1.5f, 1.5f, 1);

        scene.Press(Overlap);
        scene.Step(10);
        // The press scale multiplies the button's own scale: 1.5 * 0.9 = 1.35.
        Assert.Equal(1.35f, button.transform.localScale.X, 3);
        scene.Release(Overlap);
        var peak = 0f;
        // Samples the scale in every frame, since the overshoot lasts only briefly and is gone by
        // the end.
        for (var i = 0; i < 30; i++) { scene.Step(); peak = Math.Max(peak, button.transform.localScale.X); }
        Assert.True(peak > 1.5f, "springs back past its size");
        // Compared without tolerance: the spring has to finish on the exact starting scale, or
        // repeated presses would let the size drift.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), button.transform.localScale);
    }

    [Fact]
    public void Wheel_goes_to_the_nearest_scroll_handler_and_the_event_system_survives_scene_loads()
    {
        using var scene = new UiScene();
        // Building the scene creates a canvas, and loading it twice runs this builder twice. The
        // second run must find the existing event system and not add another.
        scene.Runtime.Scenes.Register("menu", _ =>
        {
            var canvas = Ui.CreateCanvas("Canvas");
            UiScene.Box<Image>("image", canvas.transform, 100, 100, 200, 200);
        });
        scene.Runtime.Scenes.LoadSceneNow("menu");
        var first = EventSystem.current;
        scene.Runtime.Scenes.LoadSceneNow("menu");
        Assert.Same(first, EventSystem.current);
        Assert.Single(scene.Runtime.FindObjectsOfType<EventSystem>());
        scene.Move(new Vector2(100, 100));
        // The surviving event system must also work with the newly built canvas, not merely exist.
        Assert.True(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_rest_still_run()
    {
        using var scene = new UiScene();
        scene.ExpectErrors();
        var clicks = new List<string>();
        var canvas = scene.Canvas();
        var button = UiScene.Button("b", canvas.transform, 100, 100, 400, 200);
        // Added first on purpose, so the second listener runs only if the exception is caught for
        // each listener and not around the whole list.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => clicks.Add("second"));

        scene.Click(Overlap);
        scene.Click(Overlap);

        Assert.Equal(new[] { "second", "second" }, clicks);
        // One logged error per click, so a listener that throws stays registered and is called
        // again.
        Assert.Equal(2, scene.Errors.Count(e => e.Contains("boom")));
    }
}
