using Quellmoor.Data;

namespace Quellmoor.Gameplay;

/// <summary>The place of a won attempt among the bots.</summary>
public static class BotPlaces
{
    /// <summary>
    /// The first place (by id) whose coin, enemy and time shares the attempt meets, against the level's totals
    /// and its reference time (0 when the level-time table has none, which fails every timed attempt); 10 when none.
    /// </summary>
    public static int GetPlaceByStats(this LevelBotsRating rating, RoundStats stats) =>
        rating.GetPlace(stats.Coins, stats.TotalCoins, stats.Enemies, stats.TotalEnemies, stats.TotalTime, Tuning.ReferenceTime(stats.LevelId));
}
