using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quellmoor.Engine;

namespace Quellmoor.Data;

/// <summary>
/// One place of the bot podium: the share of the level's coins and enemies a won attempt must have taken, and
/// the share of the level's reference time it must have finished within (all percents).
/// </summary>
public sealed class LevelBotPlace
{
    [JsonProperty("id")] public int Id { get; set; }
    [JsonProperty("coins")] public int Coins { get; set; }
    [JsonProperty("enemies")] public int Enemies { get; set; }
    [JsonProperty("tm")] public int Time { get; set; }

    public bool CheckCoins(int collected, int total) => Coins * total / 100.0 <= collected;
    public bool CheckEnemies(int killed, int total) => Enemies * total / 100.0 <= killed;
    public bool CheckTime(float time, float totalTime) => time <= Time * totalTime / 100.0;
}

/// <summary>The places 1 (best) to 10, sorted by id.</summary>
public sealed class LevelBotsRating
{
    public const int MAX_PLACE = 10;

    public LevelBotsRating(JToken? node)
    {
        if (node is null || node.Type == JTokenType.Null) throw new JsonSerializationException("the node \"raiting\" is missing");
        var table = node.ToObject<Dictionary<int, LevelBotPlace>>(DataJson.Serializer) ?? throw new JsonSerializationException("the node \"raiting\" is empty");
        Places = table.Values.OrderBy(p => p.Id).ToList();
    }

    public List<LevelBotPlace> Places { get; }

    /// <summary>
    /// The place of a won attempt: the first place, in id order, whose three checks all hold; 10 when none does.
    /// <paramref name="referenceTime"/> is the level's time from the level-time table (0 when it has none).
    /// </summary>
    public int GetPlace(int coins, int totalCoins, int enemies, int totalEnemies, float time, float referenceTime)
    {
        for (var i = 0; i < Places.Count; i++)
        {
            var p = Places[i];
            bool c = p.CheckCoins(coins, totalCoins), e = p.CheckEnemies(enemies, totalEnemies), t = p.CheckTime(time, referenceTime);
            if (c && e && t)
            {
                Debug.Log(string.Format("Place {0}. True", i));
                return p.Id;
            }
            Debug.Log($"Place {i}. coins {p.Coins * totalCoins / 100.0} <= {coins} {c}; enemies {p.Enemies * totalEnemies / 100.0} <= {enemies} {e}; time {time} <= {p.Time * referenceTime / 100.0} {t}");
        }
        return MAX_PLACE;
    }
}

/// <summary>A level's reference time in seconds.</summary>
public sealed class LevelTimeData
{
    [JsonProperty("id")] public int Id { get; set; }
    [JsonProperty("tm")] public int Time { get; set; }
}

/// <summary>Reference times by level ("time_lvl").</summary>
public sealed class LevelsTimeData : Dictionary<int, LevelTimeData>
{
    public LevelTimeData? Get(int level) => this.GetValueOrDefault(level);

    /// <summary>The level's reference time, 0 when the level has none.</summary>
    public int GetTime(int level) => Get(level)?.Time ?? 0;
}

public sealed class Bot
{
    [JsonProperty("bot_name")] public string Name { get; set; } = "";
}

/// <summary>The made-up competitors, keyed 1 .. count.</summary>
public sealed class Bots
{
    public Bots(JToken? node)
    {
        if (node is null || node.Type == JTokenType.Null) throw new JsonSerializationException("the node \"bot\" is missing");
        All = node.ToObject<Dictionary<int, Bot>>(DataJson.Serializer) ?? throw new JsonSerializationException("the node \"bot\" is empty");
    }

    public Dictionary<int, Bot> All { get; }

    /// <summary>A bot drawn uniformly from all entries (none when the table is empty).</summary>
    public Bot? GetRandom()
    {
        if (All.Count == 0) return null;
        return All.Values.ElementAt(Assets.Scripts.Utils.Utils.Random.Next(All.Count));
    }
}
