using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Gameplay;

namespace Quellmoor.Core;

/// <summary>
/// The level road between the screens: every start and end of an attempt goes through the logic engine first, then
/// to the level session, the windows and analytics of the container.
/// </summary>
public sealed partial class Game
{
    /// <summary>
    /// Asks the logic engine to start the level and, when it agrees, starts the level session. A level the player
    /// may not play sends the player to the map instead; a refused start (a skin level the player cannot pay for)
    /// starts nothing and tells the player.
    /// </summary>
    public void LevelStart(RoundStats stats)
    {
        if (!User.Levels.IsLevelEsists(stats.LevelId))
        {
            ToMainMap();
            return;
        }
        var op = new LevelStartOperation(new LevelStartOperation.Request { lvl = stats.LevelId });
        Logic.Request(op).Then(response =>
        {
            if (!string.IsNullOrEmpty(response.Error))
            {
                // The rules took nothing, so playing on would hand out the level's reward for free.
                Debug.LogWarning(TAG + "LevelStart " + stats.LevelId + " refused: " + response.Error);
                if (response.Error == LevelStartOperation.NOT_ENOUGH_MONEY)
                    Windows.ShowInfoWindow(Localize(UserChecks.NO_MONEY_KEY));
                return;
            }
            GameManager.LevelStart(stats);
        });
    }

    /// <summary>Reports a finished attempt to the logic engine, then, after the ending's beat, opens the result window.</summary>
    public void LevelEnd(RoundStats stats)
    {
        var end = stats.Result != RoundStats.RUNNING ? stats.timeEnded : Time.time;
        var request = new LevelEndOperation.Request
        {
            lvl = stats.LevelId,
            coins = stats.Coins,
            enemies = stats.Cats + stats.Spiders,
            time = (int)(end - stats.timeStarted),
            rs = stats.Result,
            score = stats.Score,
        };
        if (stats.Result == RoundStats.DIED)
        {
            request.position = stats.PosY;
            request.rotation = stats.RotY;
        }
        // the result opens once the scene's ending (pose, splat or confetti) has had its beat
        Logic.Request(new LevelEndOperation(request)).Then(_ => EndingShow.AfterBeat(() =>
        {
            if (stats.Result == RoundStats.WON)
            {
                Windows.ShowLevelWinWindow(stats);
                Mobile.Analytics.OnLevelWin(stats);
            }
            else
            {
                Windows.ShowLevelLoseWindow(stats);
            }
            if (stats.SkinData is not null) ToMainMap();
        }));
    }

    /// <summary>Leaves the level (if one is being played) and loads the map scene.</summary>
    public void ToMainMap()
    {
        GameManager.LevelExit();
        Runtime!.Scenes.LoadSceneAsync(BuildScenes.Map);
    }
}
