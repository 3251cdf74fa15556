/*
 * Creates the long-lived objects the game starts with and the loading screen that covers them.
 * Build makes the main container and the window controller first, then the preloader, whose canvas
 * sorts at 50 against their 10 and so hides the HUD and the windows while it is up. The methods
 * share no fields: they pass references to components, which carry on once Build has returned.
 * Roots that must outlive the scene are handed to DontDestroyOnLoad, and their children stay with
 * them.
 */
using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.UI;
using Quellmoor.Content;
using Quellmoor.Gameplay;
using Quellmoor.Level;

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
        BuildMainContainer();
        BuildWindowManager();
        BuildPreloader();
        var console = new GameObject("DebugConsole");
        console.AddComponent<DebugConsole>();
        Object.DontDestroyOnLoad(console);
    }

    private static void BuildMainContainer()
    {
        // Order 10 also keeps the HUD and windows above the map's canvases, which use 0 and -1,
        // when this container is carried into the map.
        var canvas = UiKit.Canvas("MainContainer", sortingOrder: 10);
        var main = canvas.gameObject.AddComponent<MainContainer>();
        main.canvas = canvas;
        main.hudContainer = UiKit.Panel(canvas.transform, "HudContainer");
        // Created after the HUD panel, so as the later sibling it draws over it; swapping the two
        // would put the HUD on top of open windows.
        main.windowContainer = UiKit.Panel(canvas.transform, "WindowContainer");
        canvas.gameObject.AddComponent<HudContainer>().HudMain = HudLayout.Template;
        var frame = canvas.gameObject.AddComponent<PortraitFrame>();
        frame.canvas = canvas;
        frame.framed.AddRange([main.hudContainer, main.windowContainer]);
        Object.DontDestroyOnLoad(canvas.gameObject);
    }

    private static void BuildWindowManager()
    {
        var go = new GameObject("WindowsController");
        go.AddComponent<WindowsController>().Windows.AddRange(WindowLayouts.All());
        go.AddComponent<KeyboardNavigator>();
        Object.DontDestroyOnLoad(go);
    }

    private static void BuildPreloader()
    {
        var canvas = UiKit.Canvas("Preloader", sortingOrder: 50);
        // The component is attached before the widgets exist. Its references are filled in further
        // down, the last of them at the end of this method, so it must not rely on them while it
        // is being added.
        var screen = canvas.gameObject.AddComponent<PreloaderScreen>();
        // the screen outlives the start scene: it goes once the game has loaded and its bar has finished
        Object.DontDestroyOnLoad(canvas.gameObject);
        // the sides of a landscape window show the sky the picture starts with
        var sky = UiKit.Image(canvas.transform, "Sky", ThemePalette.ForTheme(LoadingArt.Remembered().theme).SkyBottom);
        // The sky is a direct child of the canvas and is not given to the frame, so it spans the
        // whole window. It comes before Column and therefore stays behind it.
        UiKit.Rect(sky.gameObject).Stretch();
        var root = UiKit.Panel(canvas.transform, "Column").transform;
        var frame = canvas.gameObject.AddComponent<PortraitFrame>();
        frame.canvas = canvas;
        frame.framed.Add(UiKit.Rect(root.gameObject));

        var (studio, picture) = LoadingArt.Build();
        var art = new GameObject("Art", root).AddComponent<RawImage>();
        art.texture = picture;
        UiKit.Rect(art.gameObject).Stretch();
        // The screen receives both results of LoadingArt.Build, because it is what remains to look
        // after them when this method returns.
        screen.art = studio;
        screen.picture = picture;

        var title = UiKit.Label(root, "Title", "QUELLMOOR", 150, UiKit.Paper);
        title.outlineColor = UiKit.Ink.WithAlpha(0.55f);
        UiKit.Place(title.gameObject, new Vector2(0.5f, 0.79f), Vector2.Zero, new Vector2(1040, 220));
        // The game's localization tables may not be loaded yet, so the texts here come from
        // StartTexts, under the same kind of key.
        var tagline = UiKit.FitLabel(root, "Tagline", StartTexts.Get(LocalizationKeys.Tagline), 60, UiKit.Paper);
        tagline.outlineColor = UiKit.Ink.WithAlpha(0.45f);
        UiKit.Place(tagline.gameObject, new Vector2(0.5f, 0.725f), Vector2.Zero, new Vector2(1000, 90));

        var loading = UiKit.FitLabel(root, "Loading", StartTexts.Get(LocalizationKeys.Loading), 52, UiKit.Paper);
        loading.outlineColor = UiKit.Ink.WithAlpha(0.45f);
        UiKit.Place(loading.gameObject, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(800, 80));
        // The bar keeps the platform colour of theme 1, whatever theme the sky was taken from.
        var accent = ThemePalette.ForTheme(1).Platform;
        // The lip has the track's size but sits 8 units lower and is created first, so only a dark
        // edge shows beneath the track.
        var lip = UiKit.Image(root, "BarLip", UiKit.Darker(UiKit.Ink, 0.3f).WithAlpha(0.45f), 40);
        UiKit.Place(lip.gameObject, new Vector2(0.5f, 0.15f), new Vector2(0, -8), new Vector2(PreloaderScreen.FULL_WIDTH + 44, 80));
        var track = UiKit.Image(root, "BarTrack", UiKit.Paper.WithAlpha(0.9f), 40);
        UiKit.Place(track.gameObject, new Vector2(0.5f, 0.15f), Vector2.Zero, new Vector2(PreloaderScreen.FULL_WIDTH + 44, 80));
        var fill = UiKit.Image(track.transform, "Bar", accent, 26);
        var bar = UiKit.Rect(fill.gameObject);
        // Both anchors and the pivot sit at the left middle, so sizeDelta is the bar's real size
        // and a wider bar grows to the right only. It starts 22 units in; at FULL_WIDTH it leaves
        // the other 22 of the track's extra 44 on the right.
        bar.anchorMin = bar.anchorMax = new Vector2(0, 0.5f);
        bar.pivot = new Vector2(0, 0.5f);
        bar.anchoredPosition = new Vector2(22, 0);
        bar.sizeDelta = new Vector2(0, 50);
        var shine = UiKit.Image(fill.transform, "Shine", UiKit.Paper.WithAlpha(0.25f), 10);
        var sr = UiKit.Rect(shine.gameObject);
        // The shine is anchored to the fill's full width, less 12 units at either end, so it
        // follows the bar without being updated. Its height is 0.23 of the fill's 50, or 11.5
        // units.
        sr.anchorMin = new Vector2(0, 0.62f);
        sr.anchorMax = new Vector2(1, 0.85f);
        sr.offsetMin = new Vector2(12, 0);
        sr.offsetMax = new Vector2(-12, 0);

        var percent = UiKit.Label(root, "Percent", "0%", 60, UiKit.Paper);
        percent.outlineColor = UiKit.Ink.WithAlpha(0.45f);
        UiKit.Place(percent.gameObject, new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(400, 90));

        // what a failed start shows in place of a frozen bar
        var failure = UiKit.Image(root, "Failure", UiKit.Card, 48);
        UiKit.Place(failure.gameObject, new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(940, 420));
        var message = UiKit.FitLabel(failure.transform, "Message", "", 56, UiKit.Ink);
        message.lineSpacing = 1.15f;
        UiKit.Place(message.gameObject, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(840, 220));
        var detail = UiKit.FitLabel(failure.transform, "Detail", "", 36, UiKit.Muted);
        UiKit.Place(detail.gameObject, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(840, 120));
        failure.gameObject.SetActive(false);
        screen.failureText = message;
        screen.failureDetail = detail;
        screen.failurePanel = failure.gameObject;
        screen.loadingText = loading;

        // This is the fill's rectangle rather than its image, since progress is shown through the
        // width, which starts at 0 to match the "0%" label.
        screen.progressImage = bar;
        screen.text = percent;
    }
}
