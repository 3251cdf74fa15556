/*
 * Builds the object trees of three windows in code and hands each window component references to
 * the parts it works with. SkinsAndThemes lays out two sideways lists and gives its window two
 * templates instead of finished entries, so both lists start empty. The templates point at
 * SkinEntry and ThemeEntry, which follow one sequence: Entry builds an inactive card, the caller
 * adds the picture, and Finish switches the card on. UnlockBall and UnlockTheme differ in window
 * type and picture, and share Fill for the description and the price button.
 */
using System.Numerics;
using Quellmoor.Content;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.UI;
using static Quellmoor.Scenes.ResultPieces;

namespace Quellmoor.Scenes;

/// <summary>The skins-and-themes window with its two sideways lists, their entries, and the two unlock windows.</summary>
public static class SkinWindowLayouts
{
    public static readonly Color Blue = Color.FromHex("#DCE8FF");
    public static readonly Color Yellow = Color.FromHex("#FFE27A");
    /// <summary>
    /// Other sizes depend on this one: the list height, the preferred width of an entry and the
    /// strip along the bottom of the yellow back.
    /// </summary>
    private static readonly Vector2 EntrySize = new(270, 470);

    public static GameObject SkinsAndThemes(Transform? parent)
    {
        var (w, f) = UiKit.Window<SkinsAndThemesWindow>(parent, new Vector2(1000, 1500));
        var card = f.Card.transform;
        var (pill, money) = UiKit.Counter(card, "Money", Icons.Coin, new Vector2(300, 96));
        // Pins the counter to the card's top left corner. Its centre is 200 in from the left, so
        // the 300 wide pill starts 50 from the edge.
        UiKit.Place(pill.gameObject, new Vector2(0, 1), new Vector2(200, -80), new Vector2(300, 96));
        w.MoneyText = money;
        // Heading and list touch without overlapping: this heading covers 485 to 575 above the
        // card's middle, and its list, 510 tall around 230, covers -25 to 485. The themes pair
        // repeats this 640 lower, so a change to the list height means moving the headings and the
        // second list too.
        w.BallsText = Text(card, "BallsText", new Vector2(0, 530), new Vector2(700, 90), 66, UiKit.Ink);
        w.BallsScrollContent = List(card, "Balls", new Vector2(0, 230));
        w.ThemesText = Text(card, "ThemesText", new Vector2(0, -110), new Vector2(700, 90), 66, UiKit.Ink);
        w.ThemesScrollContent = List(card, "Themes", new Vector2(0, -410));
        // The builder methods are passed uncalled; no entry exists until a template is asked for
        // one.
        w.SkinItemTemplate = new Template("SkinItemView", SkinEntry);
        w.ThemeItemTemplate = new Template("ThemeItemView", ThemeEntry);
        return f.Root;
    }

    /// <summary>A sideways scrolling list; returns the content the entries go in.</summary>
    private static RectTransform List(Transform card, string name, Vector2 position)
    {
        var view = UiKit.Image(card, name + "Scroll", Soft, 40, raycast: true);
        // The height is exactly one entry (470) plus the row's padding of 20 above and below.
        UiKit.Place(view.gameObject, new Vector2(0.5f), position, new Vector2(940, 510));
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        scroll.movementType = ScrollMovementType.Elastic;
        var content = UiKit.Rect(new GameObject(name + "ScrollContent", view.transform));
        // The content hangs from the left edge at the full height of the view, and its width comes
        // from the size fitter below. Three entries need 3 × 270 + 2 × 20 + 40 = 890 and fit the
        // 940 wide view; four need 1180 and have to scroll.
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(0, 0);
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 20;
        row.padding = new RectOffset(20, 20, 20, 20);
        row.childAlignment = TextAnchor.MiddleLeft;
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        scroll.content = content;
        scroll.viewport = UiKit.Rect(view.gameObject);
        return content;
    }

    private static readonly Color Soft = Color.FromHex("#EEF2FA");

    private static GameObject SkinEntry(Transform? parent)
    {
        var (root, view) = Entry<SkinItemView>(parent);
        view.animationController = Character(root.transform, "Model", new Vector2(0, 60), 250);
        return Finish(root);
    }

    private static GameObject ThemeEntry(Transform? parent)
    {
        var (root, view) = Entry<ThemeItemView>(parent);
        view.ThemeImage = ThemePicture(root.transform, "ThemeImage", new Vector2(0, 60), 230);
        return Finish(root);
    }

    /// <summary>An entry's card: both backs, the name, the level sign, the "get" pill and the marker; built inactive.</summary>
    private static (GameObject root, T view) Entry<T>(Transform? parent) where T : ItemView, new()
    {
        var root = new GameObject(typeof(T).Name, parent);
        // Stays off until Finish, so the view has its references, picture included, before the
        // entry becomes active.
        root.SetActive(false);
        UiKit.Rect(root).sizeDelta = EntrySize;
        root.AddComponent<LayoutElement>().preferredWidth = EntrySize.X;
        // Fully transparent, but as large as the card and on the same object as the button, so the
        // whole card can be pressed.
        var hit = root.AddComponent<Image>();
        hit.color = Color.clear;
        var blue = UiKit.Image(root.transform, "BackBlue", Blue, 36);
        UiKit.Rect(blue.gameObject).Stretch();
        var yellow = UiKit.Image(root.transform, "BackYellow", Yellow, 36);
        UiKit.Rect(yellow.gameObject).Stretch();
        // A child of the yellow back, so it appears and disappears with it.
        var edge = UiKit.Image(yellow.transform, "Edge", UiKit.GoldDark, 36);
        var er = UiKit.Rect(edge.gameObject);
        er.Stretch();
        // Set after Stretch, it pulls the top down by 470 - 14 = 456 and leaves a strip 14 high
        // along the bottom.
        er.offsetMax = new Vector2(0, -(EntrySize.Y - 14));
        var view = root.AddComponent<T>();
        view.BackBlue = blue.gameObject;
        view.BackYellow = yellow.gameObject;
        view.Button = root.AddComponent<Button>();
        view.Button.pressedScale = 0.95f;
        view.Title = Text(root.transform, "Title", new Vector2(0, -120), new Vector2(250, 64), 44, UiKit.Ink);
        // Shares its spot with the "get" pill below, so the two are alternatives. Both are left
        // active here; choosing between them falls to the code that holds Locked and GetBadge.
        var lockPill = UiKit.Image(root.transform, "Locked", UiKit.Ink.WithAlpha(0.75f), 28);
        UiKit.Place(lockPill.gameObject, new Vector2(0.5f), new Vector2(0, -190), new Vector2(246, 64));
        view.LevelNeedText = UiKit.FitLabel(lockPill.transform, "LevelNeedText", "", 36, UiKit.Paper);
        UiKit.Rect(view.LevelNeedText.gameObject).Stretch(8);
        view.Locked = lockPill.gameObject;
        var get = UiKit.Image(root.transform, "GetPill", UiKit.Go, 28);
        UiKit.Place(get.gameObject, new Vector2(0.5f), new Vector2(0, -190), new Vector2(200, 64));
        view.GetText = UiKit.FitLabel(get.transform, "GetText", "", 40, UiKit.Paper);
        UiKit.Rect(view.GetText.gameObject).Stretch(6);
        view.GetBadge = get.gameObject;
        var alarm = UiKit.Image(root.transform, "Alarm", UiKit.Berry, 30);
        UiKit.Place(alarm.gameObject, new Vector2(1, 1), new Vector2(-30, -30), new Vector2(60));
        var mark = UiKit.FitLabel(alarm.transform, "Mark", "!", 44, UiKit.Paper);
        UiKit.Rect(mark.gameObject).Stretch();
        view.Alarm = alarm.gameObject;
        return (root, view);
    }

    private static GameObject Finish(GameObject root)
    {
        root.SetActive(true);
        return root;
    }

    public static GameObject UnlockBall(Transform? parent)
    {
        var (w, f) = UiKit.Window<UnlockBallWindow>(parent, new Vector2(960, 1260), "", ribbon: UiKit.Sky);
        w.Title = f.Title;
        var card = f.Card.transform;
        w.BallImageView = Character(card, "BallImageView", new Vector2(0, 170), 520);
        Fill(w, card);
        return f.Root;
    }

    public static GameObject UnlockTheme(Transform? parent)
    {
        var (w, f) = UiKit.Window<UnlockThemeWindow>(parent, new Vector2(960, 1260), "", ribbon: UiKit.Sky);
        w.Title = f.Title;
        var card = f.Card.transform;
        w.ThemeImageView = ThemePicture(card, "ThemeImageView", new Vector2(0, 170), 480);
        Fill(w, card);
        return f.Root;
    }

    /// <summary>
    /// Takes the base type of both unlock windows, so the fields set here are the ones they have in
    /// common. The positions leave room for the picture that the caller has placed above.
    /// </summary>
    private static void Fill(UnlockWindow w, Transform card)
    {
        w.Desc = Text(card, "Desc", new Vector2(0, -200), new Vector2(820, 150), 54, UiKit.Ink);
        var (play, label, price) = PriceButton(card, "ButtonPlay", new Vector2(0, -420), new Vector2(720, 160), UiKit.Go);
        (w.ButtonPlay, w.ButtonPlayText, w.MoneyCount) = (play, label, price);
    }
}
