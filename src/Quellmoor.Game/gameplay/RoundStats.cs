using Assets.Scripts.Utils;
using Quellmoor.Engine;
using Quellmoor.Level;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Gameplay;

/// <summary>
/// One attempt at a level: the level's totals (counted while the tower is built), what the player collected and
/// killed, the result and the end time (set once by the level session), the score and, after a win, the place
/// among the bots with a made-up podium. Result: −1 while the attempt runs, 0 left, 1 won, 2 died; once it is set,
/// <see cref="Collect"/>, <see cref="CollectBox"/> and <see cref="Kill"/> change nothing.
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

    /// <summary>Progress reached, 0..1: 1 for a win, the current progress for a death or an exit.</summary>
    public float FinalProgress;
    public int Coins, Magnets, Batteries;
    public int Cats, Spiders, Boxes;
    public int TotalCoins, TotalMagnets, TotalBatteries, TotalCats, TotalSpiders, TotalBoxes;
    public float TimeToFinishLevel;
    /// <summary>Level clock (game time) at the start and at the end of the attempt.</summary>
    public float timeStarted, timeEnded;
    /// <summary>Height of the player and rotation of the tower (degrees) at a death.</summary>
    public float PosY, RotY;
    public int LevelId;
    /// <summary>Fraction of the running magnet's and battery's time that is left.</summary>
    public float MagnetTimeLeft, BatteryTimeLeft;
    /// <summary>The podium's three best scores, highest first.</summary>
    public int[] scores = new int[3];
    private int place;
    public int Result;

    /// <summary>The skin level this level is, or null for a normal level.</summary>
    public Quellmoor.Data.SkinData? SkinData =>
        Quellmoor.Core.Game.HasInstance && Quellmoor.Core.Game.Instance.StaticData is { } data ? data.SkinsData.GetByLevel(LevelId) : null;

    public int Enemies => Cats + Spiders;
    public int TotalEnemies => TotalCats + TotalSpiders;
    public bool Finished => Result != RUNNING;

    /// <summary>Seconds the attempt has lasted: up to its end once it has a result, else up to now.</summary>
    public float TotalTime => (Finished ? timeEnded : Time.time) - timeStarted;

    /// <summary>The theme the tower is built in: the one this level awards, else the player's (1-based).</summary>
    public int GetThemeSkinId => Tuning.ThemeSkinId(LevelId);

    /// <summary>The ball skin the character wears: the one this level awards, else the player's (1-based).</summary>
    public int GetBallSkinId => Tuning.BallSkinId(LevelId);

    public void StartPlaying()
    {
        Result = RUNNING;
        timeStarted = Time.time;
    }

    public void ResetTotal()
    {
        TotalCoins = TotalMagnets = TotalBatteries = TotalCats = TotalSpiders = TotalBoxes = 0;
    }

    /// <summary>Counts one sector entry of the tower into the totals.</summary>
    public void SetupTotalSectors(SectorType t)
    {
        switch (SectorKinds.Of(t).counts)
        {
            case BonusType.Coin: TotalCoins++; break;
            case BonusType.Magnet: TotalMagnets++; break;
            case BonusType.Battery: TotalBatteries++; break;
            case BonusType.None: break;
        }
    }

    public void Collect(BonusType bonus)
    {
        if (Finished) return;
        switch (bonus)
        {
            case BonusType.Coin:
                Coins++;
                Popup(Tuning.Current?.ScorePerOneMoney ?? 0);
                break;
            case BonusType.Magnet: Magnets++; break;
            case BonusType.Battery: Batteries++; break;
        }
    }

    public void CollectBox()
    {
        if (Finished) return;
        Boxes++;
        Popup(Tuning.Current?.ScoreForBox ?? 0);
    }

    public void Kill(EnemyType enemy)
    {
        Debug.Log($"Killing {enemy} {Finished}");
        if (Finished) return;
        switch (enemy)
        {
            case EnemyType.Spider:
                Spiders++;
                Popup(Tuning.Current?.ScoreForKillSpider ?? 0);
                break;
            case EnemyType.Cat:
                Cats++;
                Popup(Tuning.Current?.ScoreForKillCat ?? 0);
                break;
        }
    }

    private static void Popup(int amount) => GameManager.Instance?.player?.ShowScore(amount);

    public int ScoreNoTime
    {
        get
        {
            var s = Tuning.Current;
            if (s is null) return 0;
            return Cats * s.ScoreForKillCat + Spiders * s.ScoreForKillSpider + Boxes * s.ScoreForBox + Coins * s.ScorePerOneMoney;
        }
    }

    /// <summary>The share of the target time left unused, times the time score; 0 without a target or past it.</summary>
    public int timeScore
    {
        get
        {
            var target = TimeToFinishLevel;
            var t = TotalTime;
            if (target <= t || target <= 0) return 0;
            return (int)((1 - t / target) * (Tuning.Current?.ScoreForTime ?? 0));
        }
    }

    /// <summary>Reads the clock while the attempt runs, so it is stable only once the attempt has ended.</summary>
    public int Score
    {
        get
        {
            var s = Tuning.Current;
            var noTime = ScoreNoTime;
            var time = timeScore;
            var total = noTime + time;
            if (Application.isDevelopmentBuild && s is not null)
                Debug.Log("Score Amount Total: " + total
                          + "\n Cats: " + Cats + " " + Cats * s.ScoreForKillCat
                          + " \n Spiders: " + Spiders + " " + Spiders * s.ScoreForKillSpider
                          + "\n Boxes: " + Boxes + " " + Boxes * s.ScoreForBox
                          + "\n Coins: " + Coins + " " + Coins * s.ScorePerOneMoney
                          + string.Format("\n Time:{0} Target:{1} ScoreForTime:{2} Score:{3}", TotalTime, TimeToFinishLevel, s.ScoreForTime, time));
            return total;
        }
    }

    /// <summary>The player's place; setting it makes up the podium around the player's score.</summary>
    public int Place
    {
        get => place;
        set
        {
            place = value;
            FillScores(Score, value);
        }
    }

    /// <summary>
    /// Bots ahead of the player score 1..1999 more, bots behind from max(1, s − 500) to s − 2; a player who scored
    /// too little for that range has bots behind with a score from max(0, s − 500) to s, never above the player.
    /// </summary>
    private void FillScores(int s, int p)
    {
        var rnd = Utils.Random;
        for (var i = 0; i < scores.Length; i++)
        {
            if (i + 1 == p) scores[i] = s;
            else if (i + 1 < p) scores[i] = s + rnd.Next(1, 2000);
            else
            {
                int lo = Math.Max(1, s - 500), hi = s - 2;
                if (hi < lo) { lo = Math.Max(0, s - 500); hi = s; }
                scores[i] = rnd.Next(lo, hi + 1);
            }
        }
        Array.Sort(scores);
        Array.Reverse(scores);
    }

    public int ScoreByPlace(int p) => p >= 1 && p <= scores.Length ? scores[p - 1] : 0;

    /// <summary>The player's name at the player's own place, otherwise a bot drawn anew on each call.</summary>
    public string GetPlayerName(int p) => p == place ? Tuning.PlayerName() : Tuning.RandomBotName();
}
