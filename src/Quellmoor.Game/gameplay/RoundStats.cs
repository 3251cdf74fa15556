using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// One attempt's counters and result, as far as the level road reads them. Result: −1 while the attempt runs,
/// 0 left, 1 won, 2 died.
/// </summary>
public sealed class RoundStats
{
    public const int RUNNING = -1;
    public const int LEFT = 0;
    public const int WON = 1;
    public const int DIED = 2;

    public RoundStats(int levelId)
    {
        LevelId = levelId;
        Result = RUNNING;
    }

    public int LevelId;
    public int Coins;
    public int Cats;
    public int Spiders;
    public int Boxes;
    public int Result;
    /// <summary>The level's target time in seconds.</summary>
    public float TimeToFinishLevel;
    /// <summary>Level clock (game time) at the start and at the end of the attempt.</summary>
    public float timeStarted;
    public float timeEnded;
    /// <summary>Height of the player and rotation of the tower at a death.</summary>
    public float PosY;
    public float RotY;

    public bool Finished => Result != RUNNING;

    /// <summary>Seconds the attempt has lasted: up to its end once it has a result, else up to now.</summary>
    public float TotalTime => (Finished ? timeEnded : Time.time) - timeStarted;

    /// <summary>The skin level bound to this level, or none.</summary>
    public SkinData? SkinData => Game.Static.SkinsData.GetByLevel(LevelId);

    public int ScoreNoTime
    {
        get
        {
            var s = Game.Static.Settings;
            return Cats * s.ScoreForKillCat + Spiders * s.ScoreForKillSpider + Boxes * s.ScoreForBox + Coins * s.ScorePerOneMoney;
        }
    }

    public int timeScore
    {
        get
        {
            var target = TimeToFinishLevel;
            var t = TotalTime;
            if (target <= t || target <= 0) return 0;
            return (int)((1 - t / target) * Game.Static.Settings.ScoreForTime);
        }
    }

    public int Score => ScoreNoTime + timeScore;
}
