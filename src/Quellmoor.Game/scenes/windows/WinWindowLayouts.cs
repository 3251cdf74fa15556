/*
 * Builds the two windows shown for a won level and stores their texts, characters and buttons in
 * the window component for other code to fill. LevelWin stands the first three places on pedestals
 * and offers an advert button beside the plain one. LevelWinLoser puts the player on the left and
 * the first three places in rows on the right, with a no-connection panel over those rows. Both
 * work downwards from stage to chips, totals and buttons, collect the three places in arrays
 * indexed from 0, and copy them into fields numbered from 1.
 */
using System.Numerics;
using Quellmoor.Content;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;
using Quellmoor.UI;
using static Quellmoor.Scenes.ResultPieces;

namespace Quellmoor.Scenes;

/// <summary>The two windows of a won level: with the podium and the advert offer, and without.</summary>
public static class WinWindowLayouts
{
    /// <summary>
    /// Shared by both windows. Positions on the card are measured from its middle, so content must
    /// stay between 720 and -720; the lowest button of LevelWin ends at -650.
    /// </summary>
    private static readonly Vector2 CardSize = new(980, 1440);
    /// <summary>How far below the middle the tall card sits, so that its ribbon clears the HUD's coin and energy row.</summary>
    private const float CARD_DROP = 60;

    public static GameObject LevelWin(Transform? parent)
    {
        var (w, f) = UiKit.Window<LevelWinWindow>(parent, CardSize, "★ ★ ★", ribbon: UiKit.Go);
        // Y grows upwards here, so the drop is negated. It moves the whole card, and everything
        // placed on it follows.
        f.Card.anchoredPosition = new Vector2(0, -CARD_DROP);
        var card = f.Card.transform;
        w.Heading = f.Title;

        var stage = UiKit.Image(card, "Podium", Night, 48);
        UiKit.Place(stage.gameObject, new Vector2(0.5f), new Vector2(0, 290), new Vector2(900, 640));
        var s = stage.transform;
        // second on the left, first in the middle and higher, third on the right
        var xs = new[] { 0f, -290f, 290f };
        // Index 0 is the winner in each of these arrays. The x positions are 290 apart for
        // pedestals 270 wide, which leaves a gap of 20.
        var heights = new[] { 190f, 140f, 100f };
        var characters = new CharacterAnimationController?[3];
        var names = new Text?[3];
        var scores = new Text?[3];
        for (var i = 0; i < 3; i++)
        {
            // Top of the pedestal. The stage is 640 high, so its bottom is at -320, and the lowest
            // 160 are kept for name and score. For the winner this gives -320 + 160 + 190 = 30.
            var floor = -320 + 160 + heights[i];
            var block = UiKit.Image(s, "Pedestal" + (i + 1), i == 0 ? UiKit.Gold : NightLight, 24);
            // Placed by its centre, hence half the height: the winner's block is centred at -65
            // and runs from -160 to 30, so the three blocks share one base line whatever their
            // heights.
            UiKit.Place(block.gameObject, new Vector2(0.5f), new Vector2(xs[i], -320 + 160 + heights[i] / 2), new Vector2(270, heights[i]));
            var number = UiKit.FitLabel(block.transform, "Place", (i + 1).ToString(), 72, i == 0 ? UiKit.Ink : UiKit.Paper);
            UiKit.Rect(number.gameObject).Stretch(8);
            // Hangs from the pedestal's top, so changing a height moves the character along with
            // it.
            characters[i] = Character(s, "Place" + (i + 1), new Vector2(xs[i], floor + 120), 270);
            // Name and score stack inside the 160 below the pedestals: the name covers -244 to
            // -184 and the score -304 to -244.
            names[i] = Text(s, "PlayerName" + (i + 1), new Vector2(xs[i], -320 + 106), new Vector2(270, 60), 40, UiKit.Paper);
            scores[i] = Text(s, "PlayerScore" + (i + 1), new Vector2(xs[i], -320 + 46), new Vector2(270, 60), 48, UiKit.Paper, "0");
        }
        (w.Place1, w.Place2, w.Place3) = (characters[0], characters[1], characters[2]);
        (w.PlayerName1, w.PlayerName2, w.PlayerName3) = (names[0], names[1], names[2]);
        (w.PlayerScore1, w.PlayerScore2, w.PlayerScore3) = (scores[0], scores[1], scores[2]);

        // The stage ends at -30 and the chips begin at -50. A taller stage would need this row and
        // everything under it moved down.
        w.EnemiesText = Chip(card, "Enemies", ResultIcons.Paw, new Vector2(-300, -105), new Vector2(270, 110));
        w.TimeText = Chip(card, "Time", ResultIcons.Clock, new Vector2(0, -105), new Vector2(270, 110), "00:00");
        w.MoneyText = Chip(card, "Money", Icons.Coin, new Vector2(300, -105), new Vector2(270, 110));
        w.ScoreTotalText = Text(card, "ScoreTotal", new Vector2(0, -215), new Vector2(860, 100), 70, UiKit.Ink);
        w.RewardMoneyText = Text(card, "RewardMoney", new Vector2(0, -300), new Vector2(860, 76), 52, UiKit.Muted);

        var (ad, adText) = Button(card, "BtnGetWithAd", new Vector2(0, -420), new Vector2(700, 140), UiKit.Gold, Icons.Play);
        (w.BtnGetWithAd, w.ButtonGetWithAdText) = (ad, adText);
        var (next, nextText) = Button(card, "BtnGet", new Vector2(0, -585), new Vector2(560, 130), UiKit.Go);
        (w.BtnGet, w.ButtonGetText) = (next, nextText);
        return f.Root;
    }

    public static GameObject LevelWinLoser(Transform? parent)
    {
        // The frame's own close button is left out; BtnExit, built at the end, takes its role.
        var (w, f) = UiKit.Window<LevelWinWindowLoser>(parent, CardSize, "★ ★ ★", closeButton: false, ribbon: UiKit.Go);
        f.Card.anchoredPosition = new Vector2(0, -CARD_DROP);
        var card = f.Card.transform;
        w.Heading = f.Title;

        var stage = UiKit.Image(card, "Stage", Night, 48);
        UiKit.Place(stage.gameObject, new Vector2(0.5f), new Vector2(0, 330), new Vector2(900, 560));
        var s = stage.transform;
        w.Character = Character(s, "Character", new Vector2(-250, 60), 340);
        // PlayerName and PlayerScore without a number belong to the player on the left; the
        // numbered ones filled in the loop are the first three places.
        w.PlayerName = Text(s, "PlayerName", new Vector2(-250, -140), new Vector2(380, 60), 44, Podium.PlayerRow);
        w.PlayerScore = Text(s, "PlayerScore", new Vector2(-250, -210), new Vector2(380, 60), 46, UiKit.Paper);
        var names = new Text?[3];
        var scores = new Text?[3];
        for (var i = 0; i < 3; i++)
        {
            // Rows sit at 170, 50 and -70. With a height of 96 that leaves 24 between them.
            var y = 170 - i * 120f;
            var row = UiKit.Image(s, "Row" + (i + 1), NightLight, 30);
            UiKit.Place(row.gameObject, new Vector2(0.5f), new Vector2(190, y), new Vector2(460, 96));
            var place = UiKit.FitLabel(row.transform, "Place", (i + 1).ToString(), 44, UiKit.Gold);
            // Parts of a row are measured from its left edge. The number takes 13 to 63, while
            // name and score both start at 190 - 130 = 60.
            UiKit.Place(place.gameObject, new Vector2(0, 0.5f), new Vector2(38, 0), new Vector2(50, 70));
            names[i] = UiKit.FitLabel(row.transform, "PlayerName" + (i + 1), "", 34, UiKit.Paper, TextAnchor.MiddleLeft);
            // Raised by 16, with the score lowered by 22, so the two form two lines within one
            // row.
            UiKit.Place(names[i]!.gameObject, new Vector2(0, 0.5f), new Vector2(190, 16), new Vector2(260, 46));
            scores[i] = UiKit.FitLabel(row.transform, "PlayerScore" + (i + 1), "0", 34, UiKit.Paper, TextAnchor.MiddleLeft);
            UiKit.Place(scores[i]!.gameObject, new Vector2(0, 0.5f), new Vector2(190, -22), new Vector2(260, 40));
        }
        (w.PlayerName1, w.PlayerName2, w.PlayerName3) = (names[0], names[1], names[2]);
        (w.PlayerScore1, w.PlayerScore2, w.PlayerScore3) = (scores[0], scores[1], scores[2]);
        // Created after the rows, so it is drawn over them. At 470 × 360 around the middle row it
        // covers the rows' whole area, 460 wide and 336 high. It is left active here, and its icon
        // and text are children, so switching NoInternetImage affects them together.
        var offline = UiKit.Image(s, "NoInternetImage", NightLight, 30);
        UiKit.Place(offline.gameObject, new Vector2(0.5f), new Vector2(190, 50), new Vector2(470, 360));
        var cloud = UiKit.Image(offline.transform, "Icon", Color.white);
        cloud.texture = ResultIcons.Offline;
        UiKit.Place(cloud.gameObject, new Vector2(0.5f), new Vector2(0, 100), new Vector2(120));
        w.NeedConnectionText = Text(offline.transform, "NeedConnectionText", new Vector2(0, -60), new Vector2(420, 190), 36, UiKit.Paper);
        w.NoInternetImage = offline.gameObject;

        // Sits 75 higher than in LevelWin because this stage ends at 50 instead of -30.
        w.EnemiesText = Chip(card, "Enemies", ResultIcons.Paw, new Vector2(-300, -30), new Vector2(270, 110));
        w.TimeText = Chip(card, "Time", ResultIcons.Clock, new Vector2(0, -30), new Vector2(270, 110), "00:00");
        w.MoneyText = Chip(card, "Money", Icons.Coin, new Vector2(300, -30), new Vector2(270, 110));
        w.ScoreTotalText = Text(card, "ScoreTotal", new Vector2(0, -145), new Vector2(860, 100), 70, UiKit.Ink);
        w.RewardText = Text(card, "RewardText", new Vector2(0, -235), new Vector2(860, 76), 52, UiKit.Muted);

        var (next, nextText) = Button(card, "BtnGet", new Vector2(0, -390), new Vector2(620, 150), UiKit.Go);
        (w.BtnGet, w.ButtonGetText) = (next, nextText);
        var (exit, exitText) = Button(card, "BtnExit", new Vector2(0, -565), new Vector2(420, 120), UiKit.Sky);
        // Hands the window its own exit button as the object that closes it.
        w.CloseObject = exit;
        w.ButtonExitText = exitText;
        return f.Root;
    }
}
