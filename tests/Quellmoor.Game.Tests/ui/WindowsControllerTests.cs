/*
 * Checks in what order WindowsController shows windows, when they accept clicks and the back key,
 * how they cope with incomplete templates and when they are logged. The tests run on a
 * WindowWorld, where time moves only when Step, Settle, Click or Press runs frames, so an
 * assertion can be placed inside an animation or after it. Ordinary windows go through a priority
 * queue and become CurrentWindow one at a time, while information windows go straight to
 * ForcedWindows above them. The log test puts the window world on the host of a running DataWorld,
 * because the entries it reads come from there.
 */
using Quellmoor.Engine;
using Quellmoor.Scenes;
using Quellmoor.UI;

namespace Quellmoor.Game.Tests.UI;

public class WindowQueueTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no queue or open window carries
    /// over from one test to the next.
    /// </summary>
    private readonly WindowWorld world = new();
    private WindowsController C => world.Controller;

    public void Dispose() => world.Dispose();

    [Fact]
    public void Windows_asked_for_while_one_is_open_wait_and_come_one_at_a_time_in_request_order()
    {
        C.TryDisplayWindow<FirstWindow>(true, Priority.Simple);
        C.TryDisplayWindow<SecondWindow>(true, Priority.Simple);
        C.TryDisplayWindow<ThirdWindow>(true, Priority.Simple);
        world.Settle();
        var seen = new List<string?> { world.Current };
        // Three closings give four snapshots: the first window before the loop, then the second,
        // the third, and null once the queue is empty.
        for (var i = 0; i < 3; i++)
        {
            var closing = C.CurrentWindow!;
            closing.Hide();
            world.Step(2);
            // Two frames after Hide the closing animation is normally still running. The check
            // fails only if another window is already current while the closing one is neither
            // closed nor destroyed.
            Assert.True(closing.IsDestroyed || closing.IsClosed || world.Current == closing.GetType().Name,
                "the next window came before the closing one finished");
            world.Settle();
            Assert.True(world.Host.Runtime.FindObjectsOfType<PlainWindow>().Count(w => !w.IsDestroyed) <= 1, "two windows at once");
            seen.Add(world.Current);
        }
        Assert.Equal(new[] { "FirstWindow", "SecondWindow", "ThirdWindow", null }, seen);
        Assert.False(C.ChechQueueCondition());
    }

    [Fact]
    public void The_queue_serves_the_more_urgent_priority_first_and_equal_ones_in_the_order_asked()
    {
        // Plain actions are queued instead of windows, so nothing opens and the queue can be
        // drained in a tight loop. The loop ends only because CheckQueue uses up entries as it
        // serves them.
        var order = new List<string>();
        C.AddToQueue(() => order.Add("low 1"), Priority.Low);
        C.AddToQueue(() => order.Add("simple 1"), Priority.Simple);
        C.AddToQueue(() => order.Add("high"), Priority.High);
        C.AddToQueue(() => order.Add("low 2"), Priority.Low);
        C.AddToQueue(() => order.Add("simple 2"), Priority.Simple);
        while (C.HasQueue()) C.CheckQueue();
        Assert.Equal(new[] { "high", "simple 1", "simple 2", "low 1", "low 2" }, order);
    }

    [Fact]
    public void A_window_without_a_template_is_not_shown_and_its_queued_turn_is_used_up()
    {
        // The template has to go before the requests are made. The second request then finds
        // nothing to build, and a single Hide of the first window leads straight to the third.
        C.Windows.RemoveAll(t => t.WindowType == typeof(SecondWindow));
        C.TryDisplayWindow<FirstWindow>(true, Priority.Simple);
        C.TryDisplayWindow<SecondWindow>(true, Priority.Simple);
        C.TryDisplayWindow<ThirdWindow>(true, Priority.Simple);
        world.Settle();
        C.CurrentWindow!.Hide();
        world.Settle();
        Assert.Equal("ThirdWindow", world.Current);
    }

    [Fact]
    public void The_information_window_opens_at_once_above_the_current_one_and_closing_it_lets_the_queue_in()
    {
        C.TryDisplayWindow<FirstWindow>(true, Priority.Simple);
        C.TryDisplayWindow<SecondWindow>(true, Priority.Simple);
        world.Settle();
        C.ShowInfoWindow("No coins");
        world.Step();
        // The message bypasses the queue: it is listed in ForcedWindows, while the first window
        // stays current and the second keeps waiting.
        var info = Assert.Single(C.ForcedWindows);
        Assert.Equal("FirstWindow", world.Current);
        // Siblings with a higher index are drawn later, so the message must have the higher index
        // to be visible.
        Assert.True(info.transform.GetSiblingIndex() > C.CurrentWindow!.transform.GetSiblingIndex(), "the message is drawn under the window");
        Assert.Equal("No coins", ((InfoWindow)info).Desc!.text);

        world.Settle();
        info.Hide();
        world.Settle();
        // the info window's close served the queue: the second window replaced the first as current
        Assert.Equal("SecondWindow", world.Current);
        Assert.Empty(C.ForcedWindows);

        C.ShowInfoWindow("again");
        // This time the current window closes underneath an open message. The third window is
        // created after the message, yet must be placed below it among the siblings.
        C.CurrentWindow!.Hide();
        C.TryDisplayWindow<ThirdWindow>(true, Priority.Simple);
        world.Settle();
        Assert.Equal("ThirdWindow", world.Current);
        Assert.True(C.ForcedWindows[0].transform.GetSiblingIndex() > C.CurrentWindow!.transform.GetSiblingIndex(),
            "a window opened later covered the message");
    }

    [Fact]
    public void A_click_while_the_window_animates_does_nothing_and_works_once_it_is_open()
    {
        C.TryDisplayWindow<FirstWindow>(true, Priority.Simple);
        // Two frames start the opening without finishing it. The click below takes three more
        // frames, which must also fall within the animation for the zero count to mean anything.
        world.Step(2);
        var w = (FirstWindow)C.CurrentWindow!;
        Assert.Equal(WindowState.Process, w.State.Value);
        world.Click(w.Action!);
        Assert.Equal(0, w.Clicks);

        world.Settle();
        Assert.Equal(WindowState.Open, w.State.Value);
        world.Click(w.Action!);
        Assert.Equal(1, w.Clicks);

        w.Hide();
        // The same check for the closing animation: the count stays at 1 because the window no
        // longer reacts.
        world.Step(2);
        world.Click(w.Action!);
        Assert.Equal(1, w.Clicks);
    }
}

public class BackKeyTests : IDisposable
{
    /// <summary>
    /// Passing templates replaces the default set, so the plain windows are spread in again next to
    /// the two real layouts.
    /// </summary>
    private readonly WindowWorld world = new([.. WindowWorld.Plain, WindowTemplate.Of<GDPRWindow>(GDPRWindowLayout.Build),
        WindowTemplate.Of<SettingsWindow>(SettingsWindowLayout.Build)]);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The names select a branch of the switch in the test. A name without a branch would open
    /// nothing and fail at the NotNull check.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "settings", true },
        { "plain", true },
        { "consent", false },
        { "result", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Escape_closes_an_open_window_only_where_it_is_allowed(string kind, bool closes)
    {
        var c = world.Controller;
        switch (kind)
        {
            case "settings": c.ShowSettingsWindow(); break;
            case "plain": c.TryDisplayWindow<FirstWindow>(true, Priority.Simple); break;
            case "consent": c.ShowGDPRWindow(); break;
            // result windows are shown with the back key turned off
            case "result": c.TryDisplayWindow<FirstWindow>(true, Priority.Simple, w => w.BackAvaialable = false); break;
        }
        world.Settle();
        // The reference is taken before the key press, because CurrentWindow no longer leads to
        // the window once it has closed.
        var shown = c.CurrentWindow;
        Assert.NotNull(shown);
        world.Press(KeyCode.Escape);
        world.Settle();
        Assert.Equal(closes, shown.IsDestroyed);
    }

    [Fact]
    public void Escape_during_the_opening_waits_and_with_a_message_on_top_closes_the_message_first()
    {
        var c = world.Controller;
        c.TryDisplayWindow<FirstWindow>(true, Priority.Simple);
        world.Step(2);
        // The key press during the opening is dropped and not replayed later: the window is still
        // current after the animation has had time to finish.
        world.Press(KeyCode.Escape);
        world.Settle();
        Assert.Equal("FirstWindow", world.Current);

        c.ShowInfoWindow("hello");
        world.Settle();
        // One key press closes one window: the message goes and the window below it stays.
        world.Press(KeyCode.Escape);
        world.Settle();
        Assert.Empty(c.ForcedWindows);
        Assert.Equal("FirstWindow", world.Current);
    }
}

public class WindowTemplateTests : IDisposable
{
    /// <summary>
    /// Builds two damaged templates in different ways. The first window loses both the button
    /// object and the reference to it, while the information window keeps its text object and loses
    /// only the Desc reference.
    /// </summary>
    private readonly WindowWorld world = new(WindowTemplate.Of<FirstWindow>(p =>
    {
        var root = WindowWorld.Build<FirstWindow>(p);
        var w = root.GetComponent<FirstWindow>()!;
        Engine.Core.Object.DestroyImmediate(w.Action!.gameObject);
        w.Action = null;
        return root;
    }), WindowTemplate.Of<InfoWindow>(p =>
    {
        var root = InfoWindowLayout.Build(p);
        root.GetComponent<InfoWindow>()!.Desc = null;
        return root;
    }));

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_template_missing_an_element_warns_with_the_window_and_element_and_shows_the_rest()
    {
        world.Controller.TryDisplayWindow<FirstWindow>(true, Priority.Simple);
        world.Controller.ShowInfoWindow("text");
        world.Settle();
        Assert.Contains(world.Log, l => l.type == LogType.Warning && l.message.Contains("FirstWindow") && l.message.Contains("Action"));
        Assert.Contains(world.Log, l => l.type == LogType.Warning && l.message.Contains("InfoWindow") && l.message.Contains("Desc"));
        // ShowInfoWindow has a text to put into the missing Desc, so this also proves that a
        // missing element is skipped instead of throwing.
        Assert.DoesNotContain(world.Log, l => l.type is LogType.Exception or LogType.Error);
        Assert.Equal(WindowState.Open, world.Controller.CurrentWindow!.State.Value);
        var info = (InfoWindow)world.Controller.ForcedWindows[0];
        Assert.Equal(WindowState.Open, info.State.Value);
        Assert.Equal("@ok", info.BtnOkText!.text);
    }
}

public class WindowLogTests
{
    [Fact]
    public void Opening_and_closing_are_logged_through_the_logic_engine_a_tenth_of_a_second_later()
    {
        using var data = new Data.DataWorld();
        // The window world borrows the host and does not dispose it. The using declarations end in
        // reverse order, so the window world is torn down while the host still runs.
        using var world = new WindowWorld(data.Host);
        world.Controller.TryDisplayWindow<FirstWindow>(true, Priority.Simple);
        // A local function, so each call reads the operations recorded up to that moment. A
        // request of another type becomes "?" and makes the comparison fail instead of being
        // overlooked.
        string[] Logged() => data.Actions.Operations.OfType<Quellmoor.Data.LogLocalOperation>()
            .Select(o => o.RequestObject is Quellmoor.Data.LogLocalOperation.Request r ? r.Action + " " + r.Params!["win"] : "?").ToArray();

        // This stops 0.05 s after the opening has ended, too early for the 0.1 s delay. The next
        // 0.12 s bring it to 0.17 s, and the entry must be there.
        world.Host.Advance(WindowMotion.OPEN_SECONDS + 0.05f);
        Assert.Empty(Logged());
        world.Host.Advance(0.12f);
        Assert.Equal(new[] { "win_open FirstWindow" }, Logged());

        world.Controller.CloseCurrentWindow();
        // Settle advances 0.6 s, enough for the closing animation and the delay of its log entry.
        world.Settle();
        Assert.Equal(new[] { "win_open FirstWindow", "win_close FirstWindow" }, Logged());
    }
}
