/*
 * Builds a small message card whose text and button label start empty and are reached through the
 * InfoWindow component's Desc and BtnOkText.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.UI;

namespace Quellmoor.Scenes;

/// <summary>The information window: a message on a card and a big OK button that closes it.</summary>
public static class InfoWindowLayout
{
    public static GameObject Build(Transform? parent)
    {
        var (w, f) = UiKit.Window<InfoWindow>(parent, new Vector2(900, 700), closeButton: false);
        var card = f.Card.transform;
        var badge = UiKit.Image(card, "Badge", Color.white);
        badge.texture = Icons.Badge;
        // Centred exactly on the card's top edge, so half of the 150 unit badge stands out above
        // the card.
        UiKit.Place(badge.gameObject, new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(150, 150));
        w.Desc = UiKit.FitLabel(card, "Desc", "", 58, UiKit.Ink);
        w.Desc.lineSpacing = 1.15f;
        UiKit.Place(w.Desc.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(780, 330));
        var ok = UiKit.BigButton(card, "BtnOk", "", UiKit.Go, null, new Vector2(420, 150));
        UiKit.Place(ok.gameObject, new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(420, 150));
        w.BtnOkText = ok.transform.Find("Face/Label")?.GetComponent<Engine.UI.Text>();
        // There is no close button in the frame, so OK is registered as the closing object.
        w.CloseObject = ok;
        return f.Root;
    }
}
