using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.UI;

namespace Quellmoor.Scenes;

/// <summary>
/// The first scene: <see cref="Initer"/>, the loading screen, the debug console and the main container with the
/// HUD and window parents. Everything but the loading screen and the backdrop survives into the map.
/// </summary>
public static class StartScene
{
    public static void Build(Scene scene)
    {
        new GameObject("Initer").AddComponent<Initer>();
        Backdrop.Build();
        BuildMainContainer();
        BuildWindowManager();
        BuildPreloader();
        var console = new GameObject("DebugConsole");
        console.AddComponent<DebugConsole>();
        Object.DontDestroyOnLoad(console);
    }

    private static void BuildMainContainer()
    {
        var canvas = UiKit.Canvas("MainContainer", sortingOrder: 10);
        var main = canvas.gameObject.AddComponent<MainContainer>();
        main.canvas = canvas;
        main.hudContainer = UiKit.Panel(canvas.transform, "HudContainer");
        main.windowContainer = UiKit.Panel(canvas.transform, "WindowContainer");
        canvas.gameObject.AddComponent<HudContainer>().HudMain = HudLayout.Template;
        Object.DontDestroyOnLoad(canvas.gameObject);
    }

    private static void BuildWindowManager()
    {
        var go = new GameObject("WindowsController");
        go.AddComponent<WindowsController>().Windows.AddRange(WindowLayouts.All());
        Object.DontDestroyOnLoad(go);
    }

    private static void BuildPreloader()
    {
        var canvas = UiKit.Canvas("Preloader", sortingOrder: 50);
        var screen = canvas.gameObject.AddComponent<PreloaderScreen>();
        // the screen outlives the start scene: it goes once the game has loaded and its bar has finished
        Object.DontDestroyOnLoad(canvas.gameObject);
        var root = canvas.transform;

        var title = UiKit.Label(root, "Title", "QUELLMOOR", 150, UiKit.Paper);
        title.outlineColor = UiKit.Ink.WithAlpha(0.55f);
        UiKit.Place(title.gameObject, new Vector2(0.5f, 0.79f), Vector2.Zero, new Vector2(1040, 220));
        var tagline = UiKit.Label(root, "Tagline", "bounce down the tower", 56, UiKit.Ink.WithAlpha(0.8f));
        UiKit.Place(tagline.gameObject, new Vector2(0.5f, 0.725f), Vector2.Zero, new Vector2(1000, 90));

        var track = UiKit.Image(root, "BarTrack", UiKit.Shade, 38);
        UiKit.Place(track.gameObject, new Vector2(0.5f, 0.15f), Vector2.Zero, new Vector2(PreloaderScreen.FULL_WIDTH + 40, 76));
        var fill = UiKit.Image(track.transform, "Bar", UiKit.Accent, 22);
        var bar = UiKit.Rect(fill.gameObject);
        bar.anchorMin = bar.anchorMax = new Vector2(0, 0.5f);
        bar.pivot = new Vector2(0, 0.5f);
        bar.anchoredPosition = new Vector2(20, 0);
        bar.sizeDelta = new Vector2(0, 44);

        var percent = UiKit.Label(root, "Percent", "0%", 56, UiKit.Paper);
        percent.outlineColor = UiKit.Ink.WithAlpha(0.45f);
        UiKit.Place(percent.gameObject, new Vector2(0.5f, 0.105f), Vector2.Zero, new Vector2(400, 90));

        screen.progressImage = bar;
        screen.text = percent;
    }
}
