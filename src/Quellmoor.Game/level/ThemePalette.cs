using Quellmoor.Engine;

namespace Quellmoor.Level;

/// <summary>The colours of one tower theme ("themes_N"): the pieces of the tower and the sky behind it.</summary>
public sealed record ThemePalette(
    string Name, Color Platform, Color Top, Color Toxic, Color Wall, JumperColors Jumper, Color Column, Color SkyTop, Color SkyBottom)
{
    /// <summary>The built-in themes, by theme number from 1.</summary>
    public static readonly ThemePalette[] BuiltIn =
    [
        new("themes_1", H("#FF7A59"), H("#FFA383"), H("#2E2747"), H("#7B5EA7"), new JumperColors(H("#3EC8C0"), H("#FFF3B0")), H("#FFF6E8"), H("#6EC6FF"), H("#FFE6D3")),
        new("themes_2", H("#2FCB8E"), H("#86E6BE"), H("#32213E"), H("#1B7F79"), new JumperColors(H("#FFB703"), H("#FFF1C2")), H("#F4FFF9"), H("#8FE3C9"), H("#FBFFF4")),
        new("themes_3", H("#9A5CE6"), H("#C39BF4"), H("#241A2E"), H("#5B2C99"), new JumperColors(H("#FF5DA2"), H("#FFD6E8")), H("#FBF6FF"), H("#7B8CFF"), H("#F6E1FF")),
        new("themes_4", H("#138DB5"), H("#5EC4EA"), H("#2A1F33"), H("#0A4D66"), new JumperColors(H("#FFD166"), H("#FFF3CF")), H("#EEF9FF"), H("#145DA8"), H("#A9DEF9")),
        new("themes_5", H("#F28123"), H("#FFB457"), H("#231B2E"), H("#C6362C"), new JumperColors(H("#1EC9A0"), H("#C8FFF1")), H("#FFF1DD"), H("#5B1A18"), H("#FFB26B")),
        new("themes_6", H("#6FA24F"), H("#A2CF66"), H("#2B2233"), H("#3E6A35"), new JumperColors(H("#F4A259"), H("#FFE8CF")), H("#F6F1E2"), H("#4F8A5B"), H("#F1EDD4")),
    ];

    /// <summary>The palette of theme <paramref name="themeId"/> (1-based); unknown ids use the first.</summary>
    public static ThemePalette ForTheme(int themeId) => themeId >= 1 && themeId <= BuiltIn.Length ? BuiltIn[themeId - 1] : BuiltIn[0];

    private static Color H(string hex) => Color.FromHex(hex);
}

/// <summary>A jumper's spring pad and its highlight.</summary>
public readonly record struct JumperColors(Color Pad, Color Glow);
