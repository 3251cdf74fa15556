/*
 * Paints the result windows' pictures from plain shapes: each property hands Icons.Get a key and a
 * painter, whose calls run back to front, so reordering them hides parts.
 */
using Quellmoor.Engine;

namespace Quellmoor.UI;

/// <summary>The result windows' own icons, painted like <see cref="Icons"/>: a clock for the time, a paw for the enemies, a cloud for the connection.</summary>
public static class ResultIcons
{
    /// <summary>
    /// The white disc leaves a blue rim of 56 - 44 = 12 units, and the hub comes last to cover the
    /// joint of the hands.
    /// </summary>
    public static Texture2D Clock => Icons.Get("clock", p => p
        .Circle(64, 64, 56, Color.FromHex("#3B8EEA"))
        .Circle(64, 64, 44, Color.FromHex("#FFFFFF"))
        .RotatedBox(64, 50, 6, 18, 0, Color.FromHex("#2B2F4A"), radius: 3)
        .RotatedBox(74, 66, 6, 14, 70, Color.FromHex("#2B2F4A"), radius: 3)
        .Circle(64, 64, 8, Color.FromHex("#FF5A6E")));

    public static Texture2D Paw => Icons.Get("paw", p => p
        .Circle(64, 82, 30, Color.FromHex("#7B5EA7"))
        .Circle(30, 50, 14, Color.FromHex("#7B5EA7"))
        .Circle(52, 30, 14, Color.FromHex("#7B5EA7"))
        .Circle(78, 30, 14, Color.FromHex("#7B5EA7"))
        .Circle(99, 50, 14, Color.FromHex("#7B5EA7")));

    /// <summary>
    /// The base box reaches 44 to each side of 64, so its edges, 20 and 108, meet the circles'
    /// outer edges (46 - 26 and 76 + 32).
    /// </summary>
    public static Texture2D Offline => Icons.Get("offline", p => p
        .Circle(46, 70, 26, Color.FromHex("#8A8FA8"))
        .Circle(76, 58, 32, Color.FromHex("#8A8FA8"))
        .Box(64, 86, 44, 14, Color.FromHex("#8A8FA8"), radius: 12)
        .RotatedBox(64, 64, 7, 56, 45, Color.FromHex("#FF5A6E"), radius: 6));

    /// <summary>
    /// The cup's lower edge, 40 + 30 = 70, is where the stem begins (86 - 16); moving one alone
    /// opens a gap.
    /// </summary>
    public static Texture2D Trophy => Icons.Get("trophy", p => p
        .Ring(64, 44, 40, 10, Color.FromHex("#E09A12"), from: 0, to: 180)
        .Box(64, 40, 30, 30, Color.FromHex("#FFC83D"), radius: 14)
        .Box(64, 86, 8, 16, Color.FromHex("#E09A12"))
        .Box(64, 108, 28, 9, Color.FromHex("#E09A12"), radius: 4));
}
