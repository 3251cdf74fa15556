using System.Numerics;
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Tests.UI;

/// <summary>
/// A headless runtime with a 540×960 window (canvas scale 0.5 for the 1080×1920 reference) and a scripted pointer.
/// Positions given to the pointer helpers are window pixels. Callbacks swallow exceptions into the log, so the scene
/// fails the test on dispose if anything logged an error or exception it did not expect.
/// </summary>
internal sealed class UiScene : IDisposable
{
    private readonly List<string> errors = new();
    private readonly TextWriter? oldSink;
    private bool errorsExpected;

    public UiScene(int width = 540, int height = 960)
    {
        UiSystem.TextMeasurer = new ApproximateTextMeasurer();
        oldSink = Debug.Sink;
        Debug.Sink = null;
        Debug.MessageReceived += Capture;
        Platform = new HeadlessPlatform(width, height);
        Host = new HeadlessHost(1f / 60f, Platform);
    }

    public HeadlessHost Host { get; }
    public HeadlessPlatform Platform { get; }
    public Runtime Runtime => Host.Runtime;
    public InputState Input => Host.Input;
    public IReadOnlyList<string> Errors => errors;

    public void ExpectErrors() => errorsExpected = true;

    private void Capture(string message, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) lock (errors) errors.Add($"{type}: {message}\n{stack}");
    }

    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0) => Ui.CreateCanvas(name, sortingOrder);

    /// <summary>An object placed by its top-left corner and size in canvas units, like a layout drawn on the 1080×1920 reference.</summary>
    public static T Box<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new()
    {
        var c = Ui.Create<T>(name, parent);
        c.GetRect().Layout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
        return c;
    }

    public static Button Button(string name, Transform parent, float x, float y, float w, float h, List<string>? clicks = null)
    {
        var image = Box<Image>(name, parent, x, y, w, h);
        var b = image.gameObject.AddComponent<Button>();
        if (clicks is not null) b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Move(Vector2 p) { Input.SetPointer(p); Step(); }
    public void Press(Vector2 p) { Input.SetPointer(p); Input.SetButton(true); Step(); }
    public void Release(Vector2 p) { Input.SetPointer(p); Input.SetButton(false); Step(); }
    public void Click(Vector2 p) { Press(p); Release(p); }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="steps"/> frames and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Release(to);
    }

    public void Type(string text) { Input.AddText(text); Step(); }

    public void Key(KeyCode k)
    {
        Input.SetKey(k, true); Step();
        Input.SetKey(k, false); Step();
    }

    public List<UiDrawCommand> Draw()
    {
        var list = new UiDrawList();
        UiSystem.BuildDrawList(Runtime, list);
        return list.Commands;
    }

    public void Dispose()
    {
        Host.Dispose();
        Debug.MessageReceived -= Capture;
        Debug.Sink = oldSink;
        if (!errorsExpected && errors.Count > 0)
            throw new Xunit.Sdk.XunitException("the interface logged errors:\n" + string.Join("\n", errors));
    }
}
