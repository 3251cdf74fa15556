using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Gameplay;

namespace Quellmoor.UI;

/// <summary>Which of the seven result windows an attempt gets, and showing it through the queue.</summary>
public sealed partial class WindowsController
{
    /// <summary>
    /// The window for a won attempt: the skin or theme it awarded, else the advert offer for a place in the top
    /// three when a rewarded advert is ready, else the plain win.
    /// </summary>
    public static Type WinWindowFor(RoundStats stats, bool rewardLoaded)
    {
        if (stats.SkinData is { } skin) return skin.Item?.Type == ItemType.BallSkin ? typeof(SkinWinWindow) : typeof(ThemeWinWindow);
        return stats.Place <= 3 && rewardLoaded ? typeof(LevelWinWindow) : typeof(LevelWinWindowLoser);
    }

    /// <summary>The window for a lost attempt: the skin level's retry offer, else the plain loss.</summary>
    public static Type LoseWindowFor(RoundStats stats)
    {
        if (stats.SkinData is not { } skin) return typeof(LevelLoseWindow);
        return skin.Item?.Type == ItemType.BallSkin ? typeof(SkinLoseWindow) : typeof(ThemeLoseWindow);
    }

    partial void ShowLevelWin(RoundStats stats)
    {
        if (Game.HasInstance && Game.Instance.StaticData?.LevelBotsRating is { } rating) stats.Place = rating.GetPlaceByStats(stats);
        var type = WinWindowFor(stats, Game.HasInstance && (Game.Instance.Services.Mobile.Value?.Advertising.IsRewardLoaded ?? false));
        if (type == typeof(SkinWinWindow)) Queue<SkinWinWindow>(stats);
        else if (type == typeof(ThemeWinWindow)) Queue<ThemeWinWindow>(stats);
        else if (type == typeof(LevelWinWindow)) Queue<LevelWinWindow>(stats);
        else Queue<LevelWinWindowLoser>(stats);
    }

    partial void ShowLevelLose(RoundStats stats)
    {
        var type = LoseWindowFor(stats);
        if (type == typeof(SkinLoseWindow)) Queue<SkinLoseWindow>(stats);
        else if (type == typeof(ThemeLoseWindow)) Queue<ThemeLoseWindow>(stats);
        else Queue<LevelLoseWindow>(stats);
    }

    private void Queue<T>(RoundStats stats) where T : ResultWindow =>
        TryDisplayWindow<T>(true, Priority.Simple, w => w.Init(stats));
}
