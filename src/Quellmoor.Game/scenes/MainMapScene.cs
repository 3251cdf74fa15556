using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.UI;

namespace Quellmoor.Scenes;

/// <summary>The map between levels: the themed backdrop and the game's title; the HUD sits above it.</summary>
public static class MainMapScene
{
    public static readonly Color[] Palette =
        [Color.FromHex("#4D8DFF"), Color.FromHex("#FFD166"), Color.FromHex("#06D6A0"), Color.FromHex("#EF476F")];

    public static void Build(Scene scene)
    {
        Backdrop.Build(Color.FromHex("#7AD7F0"), Color.FromHex("#FDF6E3"), Palette);
        var canvas = UiKit.Canvas("MapCanvas", sortingOrder: 0);
        var title = UiKit.Label(canvas.transform, "Title", "QUELLMOOR", 132, UiKit.Paper);
        title.outlineColor = UiKit.Ink.WithAlpha(0.55f);
        UiKit.Place(title.gameObject, new Vector2(0.5f, 0.86f), Vector2.Zero, new Vector2(1040, 200));
    }
}
