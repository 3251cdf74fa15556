/*
 * Builds and animates the adverts that the house network shows: a rewarded video, an interstitial
 * card and a banner strip, with figures drawn by AdCast. The two full-window views are made by
 * their Open method, which stores the timings and callbacks before building the widgets, because
 * building already draws the first frame from them. After that Update adds up unscaled time, and
 * Close destroys the canvas and then tells the opener. The banner has no timer or callback; its
 * owner shows and hides it by switching its game object on and off.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.UI;

namespace Quellmoor.Platform;

/// <summary>The game's own characters as flat figures, for the house adverts.</summary>
internal static class AdCast
{
    /// <summary>
    /// Figure wraps its index by this array's length, but RewardedAdView spaces its figures for
    /// five, so a sixth entry would land right of the others, at x = 570.
    /// </summary>
    public static readonly (string name, Color body, Color belly)[] Crew =
    [
        ("Pip", Color.FromHex("#FFB627"), Color.FromHex("#FF8A3D")),
        ("Moss", Color.FromHex("#5DBB63"), Color.FromHex("#A8E6A1")),
        ("Bolt", Color.FromHex("#8FA8D6"), Color.FromHex("#3D4A6B")),
        ("Ember", Color.FromHex("#FF5A4E"), Color.FromHex("#FFC7A1")),
        ("Frost", Color.FromHex("#9BE3FF"), Color.FromHex("#FFFFFF")),
    ];

    /// <summary>A round figure with a belly and two eyes, centred on its rect.</summary>
    public static RectTransform Figure(Transform parent, int index, float size)
    {
        // The index wraps, so 7 gives entry 2, Bolt; it must not be negative. All parts scale with
        // size: at 150 the body is 150 wide, each eye 27 and each pupil 15.
        var (name, body, belly) = Crew[index % Crew.Length];
        var img = UiKit.Image(parent, name, body, size / 2);
        var rt = UiKit.Place(img.gameObject, new Vector2(0.5f), Vector2.Zero, new Vector2(size));
        UiKit.Place(UiKit.Image(img.transform, "Belly", belly, size * 0.14f).gameObject, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(size * 0.52f, size * 0.26f));
        foreach (var side in new[] { -1f, 1f })
        {
            // The eyes sit at 0.5 ± 0.17 of the body's width, that is 0.33 and 0.67. Each pupil is
            // a child of its eye, so its anchor is relative to the eye and not the body.
            var eye = UiKit.Image(img.transform, "Eye", UiKit.Paper, size * 0.09f);
            UiKit.Place(eye.gameObject, new Vector2(0.5f + side * 0.17f, 0.64f), Vector2.Zero, new Vector2(size * 0.18f));
            var pupil = UiKit.Image(eye.transform, "Pupil", UiKit.Ink, size * 0.05f);
            UiKit.Place(pupil.gameObject, new Vector2(0.58f, 0.45f), Vector2.Zero, new Vector2(size * 0.1f));
        }
        return rt;
    }

    /// <summary>A full-window canvas over everything else, whose background takes every click.</summary>
    public static Canvas Overlay(string name, int order, Color background)
    {
        var canvas = UiKit.Canvas(name, sortingOrder: order);
        // The canvas outlives a scene change, so an advert stays up until its own Close destroys
        // it.
        Object.DontDestroyOnLoad(canvas.gameObject);
        var bg = UiKit.Image(canvas.transform, "Background", background, raycast: true);
        UiKit.Rect(bg.gameObject).Stretch();
        return canvas;
    }
}

/// <summary>
/// A rewarded video of the house network: the crew bouncing down a tower, a countdown and a close button. Watching
/// to the end reports <c>watched</c> once; the close button (there from the start) ends it, with or without the
/// reward. Runs on real time, so a paused game does not stop it.
/// </summary>
public sealed class RewardedAdView : Component
{
    private float duration;
    private float elapsed;
    private Action onWatched = null!;
    private Action onClosed = null!;
    private readonly List<RectTransform> figures = new();
    private Text countdown = null!;
    private Text caption = null!;
    private Image progress = null!;

    public bool Watched { get; private set; }
    public Button CloseButton { get; private set; } = null!;
    public float Remaining => Math.Max(0, duration - elapsed);

    public static RewardedAdView Open(float seconds, Action onWatched, Action onClosed)
    {
        var canvas = AdCast.Overlay("RewardedAdvert", 900, Color.FromHex("#1E2A4A"));
        var view = canvas.gameObject.AddComponent<RewardedAdView>();
        // A negative length counts as 0, which makes the reward due on the first Update.
        view.duration = Math.Max(0, seconds);
        view.onWatched = onWatched;
        view.onClosed = onClosed;
        view.Build(canvas.transform);
        return view;
    }

    private void Build(Transform root)
    {
        var title = UiKit.Label(root, "Title", "Meet the crew of Quellmoor!", 72, UiKit.Paper);
        UiKit.Place(title.gameObject, new Vector2(0.5f, 0.86f), Vector2.Zero, new Vector2(1000, 120));
        var tower = UiKit.Panel(root, "Tower");
        tower.anchorMin = new Vector2(0.3f, 0.2f);
        tower.anchorMax = new Vector2(0.7f, 0.76f);
        // With both offsets at zero the tower fills exactly the area between its anchors, whatever
        // the window size.
        tower.offsetMin = tower.offsetMax = Vector2.Zero;
        for (var i = 0; i < 5; i++)
        {
            var ring = UiKit.Image(tower.transform, "Ring", i % 2 == 0 ? Color.FromHex("#FF8A3D") : Color.FromHex("#F2C14E"), 24);
            // Five rings at 0.1, 0.3, 0.5, 0.7 and 0.9 of the tower's height, evenly spread with
            // the same margin at both ends.
            UiKit.Place(ring.gameObject, new Vector2(0.5f, 0.1f + i * 0.2f), Vector2.Zero, new Vector2(440, 46));
        }
        for (var i = 0; i < AdCast.Crew.Length; i++) figures.Add(AdCast.Figure(root, i, 150));
        caption = UiKit.Label(root, "Caption", "", 60, UiKit.Paper);
        UiKit.Place(caption.gameObject, new Vector2(0.5f, 0.15f), Vector2.Zero, new Vector2(1000, 90));
        countdown = UiKit.Label(root, "Countdown", "", 52, new Color(1, 1, 1, 0.85f));
        UiKit.Place(countdown.gameObject, new Vector2(0.5f, 0.08f), Vector2.Zero, new Vector2(1000, 80));
        var track = UiKit.Image(root, "ProgressTrack", new Color(1, 1, 1, 0.2f), 10);
        UiKit.Place(track.gameObject, new Vector2(0.5f, 0.035f), Vector2.Zero, new Vector2(900, 20));
        progress = UiKit.Image(track.transform, "Progress", UiKit.Accent, 10);
        // Horizontal fill lets Animate grow the bar through fillAmount alone, without touching its
        // rect.
        progress.fillMethod = FillMethod.Horizontal;
        UiKit.Rect(progress.gameObject).Stretch();
        CloseButton = UiKit.Button(root, "Close", "×", new Color(0, 0, 0, 0.45f), Close, 80);
        UiKit.Place(CloseButton.gameObject, new Vector2(0.92f, 0.95f), Vector2.Zero, new Vector2(130, 130));
        // Sets the texts, figure positions and bar at once, as the labels were created empty and
        // would otherwise stay so until the first Update.
        Animate();
    }

    protected override void Update()
    {
        elapsed += Time.unscaledDeltaTime;
        if (!Watched && elapsed >= duration)
        {
            // Set before the callback runs, so the reward is reported once even if the callback
            // throws, and Animate below already shows the earned texts in this frame.
            Watched = true;
            onWatched();
        }
        Animate();
    }

    private void Animate()
    {
        for (var i = 0; i < figures.Count; i++)
        {
            // each figure bounces down the rings in turn, squashing a little as it lands
            var t = elapsed * 1.6f + i * 0.37f;
            // The absolute sine gives one hop for each whole step of t, so a figure lands every 1
            // / 1.6 = 0.625 s. The 0.37 offset per figure keeps them out of step.
            var hop = MathF.Abs(MathF.Sin(t * MathF.PI));
            var x = -380 + i * 190;
            // The fall runs at 60 units a second and starts again from the top after 700. For
            // figure 2 at 5 s it is (300 + 280) % 700 = 580, so its base height is 380 - 580 =
            // -200, with up to 160 added by the hop.
            var fall = (elapsed * 60 + i * 140) % 700;
            figures[i].anchoredPosition = new Vector2(x, 380 - fall + 160 * hop);
            // On landing, hop is 0 and the figure is 1.12 wide and 0.88 high; at the top of the
            // hop it has its normal shape.
            figures[i].localScale = new Vector3(1 + 0.12f * (1 - hop), 1 - 0.12f * (1 - hop), 1);
        }
        // The caption moves to the next name every 1.5 s and comes round after 7.5 s. At 4 s the
        // index is 2, Bolt.
        var star = (int)(elapsed / 1.5f) % AdCast.Crew.Length;
        caption.text = Watched ? "Reward earned!" : AdCast.Crew[star].name + " is bouncing your way";
        // Rounds up, so 0.2 s left still reads as 1.
        countdown.text = Watched ? "Close to collect your reward" : $"Reward in {MathF.Ceiling(Remaining):0} s";
        // A zero length shows a full bar and avoids dividing by zero.
        progress.fillAmount = duration <= 0 ? 1 : Math.Clamp(elapsed / duration, 0, 1);
    }

    /// <summary>Ends the video, early or not.</summary>
    public void Close()
    {
        // A second call finds the view destroyed and returns, so onClosed runs once. It says
        // nothing about the reward: onWatched has reported that earlier if the time was reached.
        if (IsDestroyed) return;
        Destroy(gameObject);
        onClosed();
    }
}

/// <summary>An interstitial of the house network: a full-window card whose close button appears after a few seconds.</summary>
public sealed class InterstitialAdView : Component
{
    private float closeAfter;
    private float elapsed;
    private Action onClosed = null!;
    private Text hint = null!;
    private RectTransform figure = null!;

    public Button CloseButton { get; private set; } = null!;
    /// <summary>
    /// The button's active state is the only record of whether closing is allowed; Update, Animate
    /// and Close all go by it.
    /// </summary>
    public bool CanClose => CloseButton.gameObject.activeSelf;

    public static InterstitialAdView Open(float closeAfter, Action onClosed)
    {
        var canvas = AdCast.Overlay("InterstitialAdvert", 900, new Color(0.08f, 0.09f, 0.16f, 0.92f));
        var view = canvas.gameObject.AddComponent<InterstitialAdView>();
        view.closeAfter = Math.Max(0, closeAfter);
        view.onClosed = onClosed;
        view.Build(canvas.transform);
        return view;
    }

    private void Build(Transform root)
    {
        var card = UiKit.Image(root, "Card", UiKit.Paper, 60);
        UiKit.Place(card.gameObject, new Vector2(0.5f), Vector2.Zero, new Vector2(900, 1300));
        var head = UiKit.Label(card.transform, "Headline", "New towers are waiting", 76, UiKit.Ink);
        UiKit.Place(head.gameObject, new Vector2(0.5f, 0.88f), Vector2.Zero, new Vector2(820, 120));
        var body = UiKit.Label(card.transform, "Body", "Every friend you win earns coins for you on the map.", 48, UiKit.Ink.WithAlpha(0.75f));
        body.wrap = true;
        UiKit.Place(body.gameObject, new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(780, 180));
        // The upper bound of Next is exclusive, so the index stays within the crew.
        figure = AdCast.Figure(card.transform, Random.Shared.Next(AdCast.Crew.Length), 360);
        hint = UiKit.Label(card.transform, "Hint", "", 40, UiKit.Ink.WithAlpha(0.5f));
        UiKit.Place(hint.gameObject, new Vector2(0.5f, 0.07f), Vector2.Zero, new Vector2(800, 70));
        CloseButton = UiKit.Button(card.transform, "Close", "×", UiKit.Ink.WithAlpha(0.6f), Close, 72);
        UiKit.Place(CloseButton.gameObject, new Vector2(0.92f, 0.95f), Vector2.Zero, new Vector2(110, 110));
        // Must come before Animate, which picks the hint by CanClose. With a delay of 0 the button
        // is there from the start.
        CloseButton.gameObject.SetActive(closeAfter <= 0);
        Animate();
    }

    protected override void Update()
    {
        elapsed += Time.unscaledDeltaTime;
        if (!CanClose && elapsed >= closeAfter) CloseButton.gameObject.SetActive(true);
        Animate();
    }

    private void Animate()
    {
        // One hop takes 1 / 1.8, about 0.56 s, and moves the figure between 60 and 200 above the
        // card's centre.
        var hop = MathF.Abs(MathF.Sin(elapsed * 1.8f * MathF.PI));
        figure.anchoredPosition = new Vector2(0, 60 + 140 * hop);
        // Rounds up like the rewarded countdown: a delay of 3 with 1.2 s gone leaves 1.8 and shows
        // 2.
        hint.text = CanClose ? "Advert" : $"Advert · close in {MathF.Ceiling(closeAfter - elapsed):0}";
    }

    public void Close()
    {
        // Calls from code are refused too while the button is hidden, so the delay cannot be
        // skipped; a repeated call does nothing.
        if (IsDestroyed || !CanClose) return;
        Destroy(gameObject);
        onClosed();
    }
}

/// <summary>The house banner: a strip of the standard banner height along the bottom of the window.</summary>
public sealed class BannerAdView : Component
{
    /// <summary>Height in canvas units of the 1080×1920 reference.</summary>
    public const float HEIGHT = 150;

    private Canvas canvas = null!;

    /// <summary>
    /// Converts canvas units to window pixels: at a scale factor of 0.5 the strip is 75 pixels
    /// high.
    /// </summary>
    public float HeightInPixels => HEIGHT * canvas.scaleFactor;

    public static BannerAdView Create()
    {
        // Sorts below the full-window adverts, which use 900, so they cover the banner.
        var canvas = UiKit.Canvas("BannerAdvert", sortingOrder: 800);
        Object.DontDestroyOnLoad(canvas.gameObject);
        var view = canvas.gameObject.AddComponent<BannerAdView>();
        view.canvas = canvas;
        var strip = UiKit.Image(canvas.transform, "Strip", Color.FromHex("#2B2F4A"), raycast: true);
        var rt = UiKit.Rect(strip.gameObject);
        // Both anchors lie on the bottom edge and span its width, and the offsets alone give the
        // height, so the strip follows the window's width at a constant 150 units.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = new Vector2(0, HEIGHT);
        var f = AdCast.Figure(strip.transform, 0, 110);
        // Figure centres itself on its parent; moving both anchors puts it 8% in from the left,
        // and its 110 units fit within the strip's 150.
        f.anchorMin = f.anchorMax = new Vector2(0.08f, 0.5f);
        var text = UiKit.Label(strip.transform, "Text", "Five friends, one tower · Quellmoor", 46, UiKit.Paper);
        UiKit.Rect(text.gameObject).Stretch();
        // Starts hidden; HouseBanner.Show activates the game object, and Hide only deactivates it,
        // so the same view is used again.
        canvas.gameObject.SetActive(false);
        return view;
    }
}
