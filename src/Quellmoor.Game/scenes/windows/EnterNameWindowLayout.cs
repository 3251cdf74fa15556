/*
 * Builds the window's object tree in code and hands the parts that matter later to its
 * EnterNameWindow component through fields. The greeting and the button label are created empty,
 * so their text has to come through Title and BtnOkText. The caller gets only the root object.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;
using Quellmoor.UI;

namespace Quellmoor.Scenes;

/// <summary>The name window: the current character in a spotlight, its greeting in a bubble, the name box and OK.</summary>
public static class EnterNameWindowLayout
{
    public static GameObject Build(Transform? parent)
    {
        var (w, f) = UiKit.Window<EnterNameWindow>(parent, new Vector2(940, 1320), closeButton: false);
        var card = f.Card.transform;

        var spot = UiKit.Image(card, "Spotlight", Color.FromHex("#FFE7B8"), 230);
        // Anchored to the card's top centre, so -330 means 330 units below that edge. The radius
        // of 230 is half of 460, which turns the square into a circle.
        UiKit.Place(spot.gameObject, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(460, 460));
        var view = new GameObject("Character", card);
        UiKit.Place(view, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(520, 520));
        view.AddComponent<RawImage>();
        w.Animation = view.AddComponent<CharacterAnimationController>();

        var bubble = UiKit.Image(card, "Bubble", UiKit.Accent, 44);
        UiKit.Place(bubble.gameObject, new Vector2(0.5f, 1), new Vector2(0, -680), new Vector2(820, 200));
        w.Title = UiKit.FitLabel(bubble.transform, "Title", "", 58, UiKit.Paper);
        w.Title.outlineColor = UiKit.AccentDark.WithAlpha(0.6f);
        w.Title.lineSpacing = 1.1f;
        // The 24 unit margin leaves the greeting 772 by 152 inside the 820 by 200 bubble.
        UiKit.Rect(w.Title.gameObject).Stretch(24);

        w.PlayerName = UiKit.TextInput(card, "PlayerName", new Vector2(760, 140), 62);
        UiKit.Place(w.PlayerName.gameObject, new Vector2(0.5f, 0), new Vector2(0, 360), new Vector2(760, 140));

        var ok = UiKit.BigButton(card, "BtnOk", "", UiKit.Go, null, new Vector2(460, 160), icon: Icons.Check);
        UiKit.Place(ok.gameObject, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(460, 160));
        w.BtnOkText = ok.transform.Find("Face/Label")?.GetComponent<Text>();
        // With closeButton off, the OK button takes the role of the window's closing object.
        w.CloseObject = ok;
        return f.Root;
    }
}
