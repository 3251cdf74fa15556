using System.Globalization;
using System.Text.Json;

namespace Quellmoor.Server.Dashboard;

/// <summary>One level's road figures: attempts started, won and lost.</summary>
public sealed record LevelFunnel(int Level, int Started, int Won, int Lost);

/// <summary>Where on a level players died: the layer (0 at the top) and how many deaths.</summary>
public sealed record DeathSpot(int Level, int Layer, int Deaths);

/// <summary>
/// Every figure the dashboard's overview shows, counted exactly from the stored players and action log (the logged
/// requests' members): a level
/// started is a "mapstrt" entry, a level ended a "mapend" one ("rs" 1 a win, anything else a loss, "pos" the height
/// of the death), coins earned are the coins of won levels and of doubled rewards ("ad_finish" of the double-coins
/// advert), coins spent the entry prices of skin levels started (priced by the newest published "data.json").
/// </summary>
public sealed class DashboardFigures
{
    public const string LEVEL_START = "mapstrt", LEVEL_END = "mapend", AD_FINISH = "ad_finish", SKIN_COLLECT = "skin_collect";
    public const int WIN = 1, DOUBLE_COINS_ADVERT = 3;
    public const float LAYER_HEIGHT = 2f;
    public static readonly string[] Actions = [LEVEL_START, LEVEL_END, AD_FINISH, SKIN_COLLECT];

    public SortedDictionary<string, int> RegisteredPerDay { get; } = new(StringComparer.Ordinal);
    public int Players { get; private set; }
    public int Testers { get; private set; }
    public int ActiveDay { get; private set; }
    public int ActiveWeek { get; private set; }
    public SortedDictionary<int, LevelFunnel> Levels { get; } = new();
    public List<DeathSpot> DeathSpots { get; } = new();
    public long CoinsFromLevels { get; private set; }
    public long CoinsFromAdverts { get; private set; }
    /// <summary>None when no "data.json" is published to price the skin levels with.</summary>
    public long? CoinsSpent { get; private set; }
    public int SkinCollects { get; private set; }
    public long CoinsEarned => CoinsFromLevels + CoinsFromAdverts;

    public static string Day(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static DashboardFigures Compute(IReadOnlyList<PlayerRow> players, IReadOnlyList<ActionRow> actions,
        IReadOnlyDictionary<long, long> lastActivity, long now, string? staticData)
    {
        var f = new DashboardFigures { Players = players.Count, Testers = players.Count(p => p.Tester) };
        foreach (var p in players)
        {
            var day = Day(p.CreatedAt);
            f.RegisteredPerDay[day] = f.RegisteredPerDay.GetValueOrDefault(day) + 1;
        }
        f.ActiveDay = lastActivity.Values.Count(t => now - t <= TimeSpan.FromDays(1).TotalMilliseconds);
        f.ActiveWeek = lastActivity.Values.Count(t => now - t <= TimeSpan.FromDays(7).TotalMilliseconds);

        var prices = SkinLevelPrices(staticData);
        long spent = 0;
        var deaths = new Dictionary<(int level, int layer), int>();
        foreach (var a in actions)
        {
            JsonElement e;
            try { e = JsonDocument.Parse(a.Entry).RootElement; }
            catch (JsonException) { continue; }
            if (e.ValueKind != JsonValueKind.Object) continue;
            // a stored entry is the logged request ("p") and its answer ("r")
            if (e.TryGetProperty("p", out var request) && request.ValueKind == JsonValueKind.Object) e = request;
            var lvl = Int(e, "lvl");
            switch (a.Action)
            {
                case LEVEL_START:
                    f.Bump(lvl, started: 1);
                    if (prices is not null && prices.TryGetValue(lvl, out var price)) spent += price;
                    break;
                case LEVEL_END:
                    if (Int(e, "rs") == WIN)
                    {
                        f.Bump(lvl, won: 1);
                        f.CoinsFromLevels += Math.Max(0, Int(e, "coins"));
                    }
                    else
                    {
                        f.Bump(lvl, lost: 1);
                        var layer = (int)MathF.Floor(Math.Max(0f, -Float(e, "pos")) / LAYER_HEIGHT);
                        deaths[(lvl, layer)] = deaths.GetValueOrDefault((lvl, layer)) + 1;
                    }
                    break;
                case AD_FINISH:
                    if (Int(e, "adid") == DOUBLE_COINS_ADVERT) f.CoinsFromAdverts += Math.Max(0, Int(e, "data"));
                    break;
                case SKIN_COLLECT:
                    f.SkinCollects++;
                    break;
            }
        }
        f.CoinsSpent = prices is null ? null : spent;
        f.DeathSpots.AddRange(deaths.Select(d => new DeathSpot(d.Key.level, d.Key.layer, d.Value))
            .OrderByDescending(d => d.Deaths).ThenBy(d => d.Level).ThenBy(d => d.Layer));
        return f;
    }

    private void Bump(int level, int started = 0, int won = 0, int lost = 0)
    {
        var l = Levels.GetValueOrDefault(level) ?? new LevelFunnel(level, 0, 0, 0);
        Levels[level] = l with { Started = l.Started + started, Won = l.Won + won, Lost = l.Lost + lost };
    }

    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;

    private static float Float(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? (float)d : 0f;

    /// <summary>Skin level → its entry price, from the static data's "skins" ("skin_level", "price_level").</summary>
    public static Dictionary<int, long>? SkinLevelPrices(string? staticData)
    {
        if (staticData is null) return null;
        try
        {
            var root = JsonDocument.Parse(staticData).RootElement;
            if (!root.TryGetProperty("skins", out var skins) || skins.ValueKind != JsonValueKind.Object) return new();
            var prices = new Dictionary<int, long>();
            foreach (var s in skins.EnumerateObject())
                if (s.Value.ValueKind == JsonValueKind.Object && Int(s.Value, "skin_level") is var level and > 0)
                    prices[level] = Int(s.Value, "price_level");
            return prices;
        }
        catch (JsonException) { return null; }
    }
}
