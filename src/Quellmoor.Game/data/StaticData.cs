using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quellmoor.Engine;
using Quellmoor.Network;

namespace Quellmoor.Data;

/// <summary>
/// The static data document as parsed: each table is kept as its raw node and converted by its own record, except
/// the level times, which are read directly. Unknown members are ignored.
/// </summary>
public sealed class ModelResponse : BaseDataResponse
{
    [JsonProperty("items")] public JToken? Items { get; set; }
    [JsonProperty("drops")] public JToken? Drops { get; set; }
    [JsonProperty("sett")] public JToken? Settings { get; set; }
    [JsonProperty("adverts")] public JToken? Adverts { get; set; }
    [JsonProperty("time_lvl")] public LevelsTimeData? LevelsTimeData { get; set; }
    [JsonProperty("raiting")] public JToken? LevelBotsRating { get; set; }
    [JsonProperty("skins")] public JToken? SkinsData { get; set; }
    [JsonProperty("startitems")] public JToken? StartItems { get; set; }
    [JsonProperty("bot")] public JToken? Bots { get; set; }
}

/// <summary>
/// The game's configuration, one instance per run (<c>Game.Static</c>): created empty at start-up, filled once by
/// <see cref="Load"/> and read-only afterwards.
/// </summary>
public sealed class StaticData
{
    public const string TAG = "[StaticData] ";

    /// <summary>The data group of this client, stored under "grp" by the data-file loader.</summary>
    public static int GROUP = 1;

    public Items Items { get; private set; } = new(null);
    public Drops Drops { get; private set; } = new(null);
    public Settings Settings { get; private set; } = new();
    public Adverts Adverts { get; private set; } = null!;
    public LevelsTimeData? LevelsTimeData { get; private set; }
    public LevelBotsRating LevelBotsRating { get; private set; } = null!;
    public SkinsData SkinsData { get; private set; } = null!;
    public StartItems StartItems { get; private set; } = null!;
    public Bots Bots { get; private set; } = null!;

    /// <summary>The tables of one document, made apart from any instance (on any thread); <see cref="Load(string, Tables?)"/> takes them.</summary>
    public sealed record Tables(Items Items, Drops Drops, Adverts Adverts, LevelsTimeData? LevelsTimeData, LevelBotsRating LevelBotsRating,
        SkinsData SkinsData, StartItems StartItems, Bots Bots, Settings Settings);

    /// <summary>Reads a whole document into its tables; throws on a document that cannot be read. Logs nothing.</summary>
    public static Tables Parse(string text)
    {
        var model = JsonConvert.DeserializeObject<ModelResponse>(text, DataJson.Settings)
                    ?? throw new JsonSerializationException("the static data document is empty");
        return new Tables(new Items(model.Items), new Drops(model.Drops), new Adverts(model.Adverts), model.LevelsTimeData,
            new LevelBotsRating(model.LevelBotsRating), new SkinsData(model.SkinsData), new StartItems(model.StartItems), new Bots(model.Bots),
            model.Settings is { Type: not JTokenType.Null } s ? s.ToObject<Settings>(DataJson.Serializer) ?? new Settings() : new Settings());
    }

    /// <summary>
    /// Parses a whole document. On failure logs "ERROR PARSE MODEL" and the error, and throws it on; tables set by
    /// earlier steps stay set.
    /// </summary>
    public void Load(string text) => Load(text, null);

    /// <summary>As <see cref="Load(string)"/>, with the tables already read from this very text when given.</summary>
    public void Load(string text, Tables? parsed)
    {
        try
        {
            var t = parsed ?? Parse(text);
            Items = t.Items;
            Drops = t.Drops;
            Adverts = t.Adverts;
            LevelsTimeData = t.LevelsTimeData;
            LevelBotsRating = t.LevelBotsRating;
            SkinsData = t.SkinsData;
            StartItems = t.StartItems;
            Bots = t.Bots;
            Settings = t.Settings;
        }
        catch (Exception ex)
        {
            Debug.Log("ERROR PARSE MODEL");
            Debug.LogError(ex.Message + " " + ex.StackTrace);
            throw;
        }
        foreach (var problem in SkinsData.Validate(Items)) Debug.LogWarning(TAG + problem);
        Debug.Log("StaticData parsed");
    }
}
