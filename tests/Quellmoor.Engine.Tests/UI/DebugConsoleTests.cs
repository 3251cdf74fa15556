/*
 * Exercises the in-game debug console: running commands, capturing log output, and showing its
 * panel. The tests put a DebugConsole on a fresh object inside a UiScene, drive it through
 * Execute, Debug.Log or simulated keys, and then read Lines, the draw commands or the event
 * system. Commands have to be registered before they are executed, and input takes effect only
 * once the scene has stepped a frame.
 */
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Tests.UI;

public class DebugConsoleTests
{
    private static DebugConsole Create(UiScene scene) => new GameObject("Console").AddComponent<DebugConsole>();

    [Fact]
    public void Commands_get_their_words_and_help_lists_them()
    {
        using var scene = new UiScene();
        var console = Create(scene);
        string[]? got = null;
        console.RegisterCommand("coins", "adds coins: coins <amount>", args => got = args);
        console.RegisterCommand("level", "jumps to a level", _ => { });

        // The name is matched without regard to case. It is not passed on, and quotes keep "two
        // words" together as one argument.
        Assert.True(console.Execute("COINS 500 \"two words\""));
        Assert.Equal(new[] { "500", "two words" }, got);

        console.Execute("help");
        var texts = console.Lines.Select(l => l.text).ToList();
        Assert.Contains("> COINS 500 \"two words\"", texts);
        Assert.Contains("coins — adds coins: coins <amount>", texts);
        Assert.Contains("level — jumps to a level", texts);
        // Help lists itself too. The echo of the typed line starts with "> ", so it cannot satisfy
        // this check.
        Assert.Contains(texts, t => t.StartsWith("help"));
        Assert.Same(console, DebugConsole.Instance);
    }

    [Fact]
    public void Unknown_and_throwing_commands_print_an_error_and_the_game_goes_on()
    {
        using var scene = new UiScene();
        var console = Create(scene);
        var ran = 0;
        console.RegisterCommand("crash", "throws", _ => throw new InvalidOperationException("no save loaded"));
        console.RegisterCommand("ok", "works", _ => ran++);

        // False covers both an unknown name and a command that threw; the exception must not reach
        // the caller.
        Assert.False(console.Execute("teleport 3"));
        Assert.False(console.Execute("crash"));
        scene.Step(3);
        Assert.True(console.Execute("ok"));

        var lines = console.Lines;
        // The echoed input "> teleport 3" contains the word as well, so without the echo filter
        // Single would find two lines and throw.
        var unknown = lines.Single(l => l.text.Contains("teleport") && !l.echo);
        Assert.Equal(LogType.Error, unknown.type);
        var failure = lines.Single(l => l.text.Contains("no save loaded"));
        Assert.Equal(LogType.Exception, failure.type);
        Assert.Contains("InvalidOperationException", failure.text);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Log_lines_from_any_thread_are_kept_with_their_type_up_to_the_capacity()
    {
        using var scene = new UiScene();
        scene.ExpectErrors();
        var console = Create(scene);
        Debug.Log("plain");
        Debug.LogWarning("careful");
        Debug.LogError("broken");
        var worker = new Thread(() => Debug.Log("from a worker"));
        worker.Start();
        // Joining makes sure the worker's line has arrived before the lines are read.
        worker.Join();
        Debug.Log("two\nlines");

        var lines = console.Lines;
        Assert.Contains(new ConsoleLine("plain", LogType.Log), lines);
        Assert.Contains(new ConsoleLine("careful", LogType.Warning), lines);
        Assert.Contains(new ConsoleLine("broken", LogType.Error), lines);
        Assert.Contains(new ConsoleLine("from a worker", LogType.Log), lines);
        // A message with a line break is stored as two entries, so the last two lines are its
        // halves.
        Assert.Equal(new[] { "two", "lines" }, lines.TakeLast(2).Select(l => l.text));

        // More messages than the console holds, written from several threads at once. Their order
        // is not fixed, so the checks below use only counts and prefixes.
        Parallel.For(0, 250, i => Debug.Log("line " + i));
        lines = console.Lines;
        Assert.Equal(DebugConsole.Capacity, lines.Count);
        Assert.DoesNotContain(lines, l => l.text == "plain"); // the oldest went first
        // Reduces to count == Capacity: every kept entry comes from the loop. The trailing space
        // in the prefix keeps the earlier entry "lines" from being counted.
        Assert.Equal(250, lines.Count(l => l.text.StartsWith("line ")) + (250 - DebugConsole.Capacity));
    }

    [Fact]
    public void The_key_under_escape_shows_the_panel_and_typed_lines_run_on_return()
    {
        using var scene = new UiScene();
        var console = Create(scene);
        var got = new List<string>();
        console.RegisterCommand("god", "toggles invulnerability", args => got.Add(string.Join(",", args)));
        Debug.LogWarning("low fuel");
        Assert.False(console.IsVisible);
        // The warning is already captured, yet a hidden console must add nothing to the draw list.
        Assert.Empty(scene.Draw());

        scene.Input.SetKey(KeyCode.BackQuote, true);
        scene.Input.AddText("`");         // the key also types its character
        scene.Step();
        scene.Input.SetKey(KeyCode.BackQuote, false);
        scene.Step();
        Assert.True(console.IsVisible);
        Assert.True(console.inputField!.isFocused);

        scene.Type("god on");
        // An exact match also proves that the backquote typed by the opening key did not end up in
        // the input line.
        Assert.Equal("god on", console.inputField.text);
        scene.Key(KeyCode.Return);
        Assert.Equal(new[] { "on" }, got);
        Assert.Equal("", console.inputField.text);
        Assert.True(console.inputField.isFocused, "the input line keeps the focus for the next command");

        scene.Step();
        var cmds = scene.Draw();
        var warning = cmds.Single(c => c.kind == UiDrawKind.Text && c.text == "low fuel");
        // Yellow means strong red with little blue, which leaves the exact shade free to change.
        Assert.True(warning.color.r > 0.9f && warning.color.b < 0.5f, $"a warning is drawn yellow, got {warning.color}");
        Assert.Contains(cmds, c => c.text == "> god on");

        scene.Key(KeyCode.BackQuote);
        Assert.False(console.IsVisible);
        Assert.Empty(scene.Draw());
    }

    [Fact]
    public void The_panel_catches_the_pointer_only_while_shown()
    {
        using var scene = new UiScene();
        var console = Create(scene);
        scene.Move(new System.Numerics.Vector2(270, 100));
        Assert.False(EventSystem.current.IsPointerOverGameObject());
        console.Show();
        // The pointer stays where it was; a frame has to pass before the event system sees the new
        // panel beneath it.
        scene.Step();
        Assert.True(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void Destroying_the_console_stops_the_capture()
    {
        using var scene = new UiScene();
        var console = Create(scene);
        Object.Destroy(console.gameObject);
        // A frame is run before logging, so the check does not depend on the destruction being
        // immediate.
        scene.Step();
        Debug.Log("after");
        Assert.DoesNotContain(console.Lines, l => l.text == "after");
        Assert.Null(DebugConsole.Instance);
    }
}
