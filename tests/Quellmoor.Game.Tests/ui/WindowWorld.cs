using System.Numerics;
using Assets.Scripts.Events;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.UI;

namespace Quellmoor.Game.Tests.UI;

/// <summary>A window manager on a headless screen, with a few plain windows to queue, and the log captured.</summary>
public sealed class WindowWorld : IDisposable
{
    private readonly TextWriter? sink = Debug.Sink;
    public readonly List<(string message, LogType type)> Log = new();
    public readonly HeadlessHost Host;
    public readonly WindowsController Controller;
    private readonly bool ownHost;

    public WindowWorld(params WindowTemplate[] templates) : this(null, templates) { }

    /// <param name="host">A world that already runs (a started game); none makes a bare one.</param>
    public WindowWorld(HeadlessHost? host, params WindowTemplate[] templates)
    {
        ownHost = host is null;
        Host = host ?? new HeadlessHost();
        Debug.Sink = null;
        Debug.MessageReceived += Capture;
        _ = EventManager.Instance;
        var canvas = UiKit.Canvas("Screen");
        var go = new GameObject("Windows");
        Controller = go.AddComponent<WindowsController>();
        Controller.Container = canvas.transform;
        Controller.Windows.AddRange(templates.Length > 0 ? templates : Plain);
    }

    public static WindowTemplate[] Plain =>
    [
        WindowTemplate.Of<FirstWindow>(p => Build<FirstWindow>(p)),
        WindowTemplate.Of<SecondWindow>(p => Build<SecondWindow>(p)),
        WindowTemplate.Of<ThirdWindow>(p => Build<ThirdWindow>(p)),
        WindowTemplate.Of<InfoWindow>(Scenes.InfoWindowLayout.Build),
    ];

    /// <summary>A window with one big button in its card that counts its clicks.</summary>
    public static GameObject Build<T>(Transform? parent) where T : PlainWindow, new()
    {
        var (w, f) = UiKit.Window<T>(parent, new Vector2(800, 800), title: typeof(T).Name);
        w.Action = UiKit.BigButton(f.Card.transform, "Action", "Go", UiKit.Go, () => w.Clicks++, new Vector2(400, 160));
        return f.Root;
    }

    private void Capture(string message, string stack, LogType type) => Log.Add((message, type));

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Long enough for any opening or closing animation to finish.</summary>
    public void Settle() => Host.Advance(0.6f);

    /// <summary>Presses and releases the pointer on a control's centre, one frame each, as a player's click.</summary>
    public void Click(Component target)
    {
        var at = UiKit.Rect(target.gameObject).worldRect.center;
        var input = Host.Input;
        input.SetPointer(at);
        Step();
        input.SetButton(true);
        Step();
        input.SetButton(false);
        Step();
    }

    public void Press(KeyCode key)
    {
        Host.Input.SetKey(key, true);
        Step();
        Host.Input.SetKey(key, false);
        Step();
    }

    public string? Current => Controller.CurrentWindow?.GetType().Name;

    public void Dispose()
    {
        if (ownHost) Host.Dispose();
        Debug.MessageReceived -= Capture;
        Debug.Sink = sink;
    }
}

public abstract class PlainWindow : AbstractWindow
{
    public Button? Action;
    public int Clicks;
}

public sealed class FirstWindow : PlainWindow { }
public sealed class SecondWindow : PlainWindow { }
public sealed class ThirdWindow : PlainWindow { }
