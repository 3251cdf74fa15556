using System.Globalization;
using System.Runtime.Serialization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quellmoor.Core;
using Quellmoor.Engine;

namespace Quellmoor.Data;

[JsonConverter(typeof(TextEnumConverter))]
public enum ItemType
{
    [EnumMember(Value = "Unknow")] Unknow = 0,
    [EnumMember(Value = "balls")] BallSkin = 1,
    [EnumMember(Value = "themes")] Theme = 2,
}

/// <summary>One catalogue entry: coins, a power-up, a character skin or a tower theme.</summary>
public sealed class Item
{
    [JsonProperty("id")] public int Id { get; set; }
    [JsonProperty("#id")] public string CodeName { get; set; } = "";
    /// <summary>Carried in the data; no rule reads it.</summary>
    [JsonProperty("val")] public int Value { get; set; }
    /// <summary>For skins and themes: the level from which the player may unlock it.</summary>
    [JsonProperty("level")] public int Level { get; set; }
    [JsonProperty("type")] public ItemType Type { get; set; }

    /// <summary>The localized name, key "item_" + id.</summary>
    [JsonIgnore] public string Name => Game.Localize(Quellmoor.Content.LocalizationKeys.ItemName(Id));

    /// <summary>
    /// For skins and themes the number after the "_" of the code name ("ball_1" → 1), which selects the visual;
    /// 0 for other kinds.
    /// </summary>
    [JsonIgnore]
    public int SkinId => Type is ItemType.BallSkin or ItemType.Theme
        ? int.Parse(CodeName.Split('_')[1], NumberStyles.Integer, CultureInfo.InvariantCulture)
        : 0;

    public override string ToString() => $"{CodeName} ({Id})";
}

/// <summary>
/// The catalogue: items by id, with a lookup by code name built on first use (a code name that occurs twice maps
/// to the later entry). Never changes after construction.
/// </summary>
public sealed class Items
{
    public const string MONEY1 = "Money1";
    public const string MAGNET = "Magnet";
    public const string BATTERY = "Battery";
    public const string DEFAULT_SKIN = "ball_1";
    public const string DEFAULT_THEME = "themes_1";

    private readonly Dictionary<int, Item> all;
    private Dictionary<string, Item>? byCode;
    private bool dirty = true;

    public Items(JToken? node)
    {
        if (node is null || node.Type == JTokenType.Null)
        {
            all = new Dictionary<int, Item>();
            return;
        }
        try
        {
            all = node.ToObject<Dictionary<int, Item>>(DataJson.Serializer) ?? new Dictionary<int, Item>();
        }
        catch (Exception ex)
        {
            Debug.LogError("[Items] " + ex.Message);
            throw;
        }
    }

    public IReadOnlyDictionary<int, Item> All => all;

    public Item? GetItem(int id) => all.GetValueOrDefault(id);

    public Item? GetItem(string codeName)
    {
        if (dirty)
        {
            byCode = new Dictionary<string, Item>();
            foreach (var item in all.Values) byCode[item.CodeName] = item;
            dirty = false;
        }
        return byCode!.GetValueOrDefault(codeName);
    }

    public Item? this[int id] => GetItem(id);
    public Item? this[string codeName] => GetItem(codeName);

    public Item? Money1 => GetItem(MONEY1);
    public Item? Magnet => GetItem(MAGNET);
    public Item? Battery => GetItem(BATTERY);
    public Item? DefaultSkin => GetItem(DEFAULT_SKIN);
    public Item? DefaultTheme => GetItem(DEFAULT_THEME);

    /// <summary>All character skins by unlock level; equal levels keep catalogue order.</summary>
    public List<Item> GetAllBallSkins() => OfType(ItemType.BallSkin);

    /// <summary>All tower themes by unlock level; equal levels keep catalogue order.</summary>
    public List<Item> GetAllThemes() => OfType(ItemType.Theme);

    private List<Item> OfType(ItemType type) => all.Values.Where(i => i.Type == type).OrderBy(i => i.Level).ToList();
}

/// <summary>An item id with a count.</summary>
public sealed class ItemCount
{
    [JsonProperty("item_id")] public int ItemId { get; set; }
    [JsonProperty("cnt")] public int Count { get; set; }

    public ItemCount() { }
    public ItemCount(int itemId, int count) { ItemId = itemId; Count = count; }

    [JsonIgnore]
    public Item? Item
    {
        get => Game.Static.Items.GetItem(ItemId);
        set => ItemId = value?.Id ?? 0;
    }
}

/// <summary>One skin level: the special level that awards an item, its entry price and the item's coin cycle on the map.</summary>
public sealed class SkinData
{
    /// <summary>The skin or theme item this level awards.</summary>
    [JsonProperty("item")] public int itemId { get; set; }
    /// <summary>The id of the level that awards it (1000 and above).</summary>
    [JsonProperty("skin_level")] public int Level { get; set; }
    /// <summary>Coins the item's character produces per cycle.</summary>
    [JsonProperty("coins")] public int Coins { get; set; }
    /// <summary>Length of one production cycle, in seconds.</summary>
    [JsonProperty("tm_coins")] public int Time { get; set; }
    /// <summary>Coins that starting the level costs.</summary>
    [JsonProperty("price_level")] public int EnterPrice { get; set; }

    [JsonIgnore] public Item? Item => Game.Static.Items.GetItem(itemId);
}

/// <summary>
/// The skin levels. The table's keys play no part in lookups; lookups scan the entries in table order, so when the
/// data holds two entries for one item or level the first one counts (<see cref="Validate"/> reports such data).
/// </summary>
public sealed class SkinsData
{
    public SkinsData(JToken? node)
    {
        if (node is null || node.Type == JTokenType.Null) throw new JsonSerializationException("the node \"skins\" is missing");
        All = node.ToObject<Dictionary<int, SkinData>>(DataJson.Serializer) ?? throw new JsonSerializationException("the node \"skins\" is empty");
    }

    public Dictionary<int, SkinData> All { get; }

    public SkinData? Get(Item? item) => item is null ? null : Get(item.Id);
    public SkinData? Get(int itemId) => All.Values.FirstOrDefault(s => s.itemId == itemId);
    public SkinData? GetByLevel(int levelId) => All.Values.FirstOrDefault(s => s.Level == levelId);

    /// <summary>
    /// Breaches of the table's invariants against a catalogue: an entry whose item is missing, two entries for one
    /// item or one level, an entry whose item is not a skin or theme. Empty when the table is sound.
    /// </summary>
    public List<string> Validate(Items items)
    {
        var problems = new List<string>();
        var seenItems = new HashSet<int>();
        var seenLevels = new HashSet<int>();
        foreach (var (key, s) in All)
        {
            var item = items.GetItem(s.itemId);
            if (item is null) problems.Add($"skin level {key}: item {s.itemId} is not in the catalogue");
            else if (item.Type is not (ItemType.BallSkin or ItemType.Theme)) problems.Add($"skin level {key}: item {s.itemId} is neither a skin nor a theme");
            if (!seenItems.Add(s.itemId)) problems.Add($"skin level {key}: item {s.itemId} is awarded by more than one skin level");
            if (!seenLevels.Add(s.Level)) problems.Add($"skin level {key}: level {s.Level} has more than one entry");
        }
        return problems;
    }
}

/// <summary>What a new player receives, in document order.</summary>
public sealed class StartItems
{
    public StartItems(JToken? node)
    {
        if (node is not JObject obj) throw new JsonSerializationException("the node \"startitems\" is missing or not an object");
        foreach (var p in obj.Properties())
        {
            if (!int.TryParse(p.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                throw new JsonSerializationException($"\"{p.Name}\" is not an integer key of \"startitems\"");
            Items.Add(p.Value.ToObject<ItemCount>(DataJson.Serializer) ?? throw new JsonSerializationException($"start item {p.Name} is empty"));
        }
    }

    public List<ItemCount> Items { get; } = new();
}

[JsonConverter(typeof(TextEnumConverter))]
public enum Condition
{
    [EnumMember(Value = "AND")] AND = 0,
    [EnumMember(Value = "OR")] OR = 1,
}

public enum DropItemType { Item = 0, Drop = 1 }

/// <summary>
/// One entry of a drop: a reference "items:ID" or "drops:ID" (any other prefix refers to nothing), a count that is
/// one number or a range "low:high", and a percent.
/// </summary>
public sealed class DropItem
{
    public const string ITEMS_PREFIX = "items";
    public const string DROPS_PREFIX = "drops";

    public DropItem(string reference, string count, double percent)
    {
        Reference = reference;
        Count = count;
        Percent = percent;
        var parts = reference.Split(':');
        var id = parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        if (parts[0] == DROPS_PREFIX)
        {
            Type = DropItemType.Drop;
            DropId = id;
        }
        else
        {
            Type = DropItemType.Item;
            ItemId = parts[0] == ITEMS_PREFIX ? id : 0;
        }
    }

    public string Reference { get; }
    public DropItemType Type { get; }
    public int ItemId { get; }
    public int DropId { get; }
    public string Count { get; }
    public double Percent { get; }

    public Item? Item => ItemId > 0 ? Game.Static.Items.GetItem(ItemId) : null;
    public Drop? Drop => Type == DropItemType.Drop ? Game.Static.Drops.GetDrop(DropId) : null;
}

/// <summary>One random-reward definition. The three keyed objects of the document become <see cref="DropItems"/>.</summary>
public sealed class Drop
{
    [JsonProperty("id")] public int Id { get; set; }
    [JsonProperty("#id")] public string CodeName { get; set; } = "";
    [JsonProperty("condition")] public Condition Condition { get; set; }

    [JsonProperty("it")] private Dictionary<int, string>? it;
    [JsonProperty("cnt")] private Dictionary<int, string>? cnt;
    [JsonProperty("prc")] private Dictionary<int, int>? prc;

    [JsonIgnore] public List<DropItem> DropItems { get; } = new();

    [OnDeserialized]
    private void Build(StreamingContext _)
    {
        if (it is not null)
            foreach (var (key, reference) in it)
            {
                if (cnt is null || !cnt.TryGetValue(key, out var count)) throw new JsonSerializationException($"drop {Id}: entry {key} has no \"cnt\"");
                if (prc is null || !prc.TryGetValue(key, out var percent)) throw new JsonSerializationException($"drop {Id}: entry {key} has no \"prc\"");
                DropItems.Add(new DropItem(reference, count, percent));
            }
        it = null;
        cnt = null;
        prc = null;
    }
}

/// <summary>
/// The drops, by id and by code name (built on first use like <see cref="Items"/>). A node that cannot be read
/// leaves the table empty: no rule draws from it, so a bad table must not stop the game; the failure is logged.
/// </summary>
public sealed class Drops
{
    private readonly Dictionary<int, Drop> all = new();
    private Dictionary<string, Drop>? byCode;
    private bool dirty = true;

    public Drops(JToken? node)
    {
        if (node is null || node.Type == JTokenType.Null) return;
        try
        {
            all = node.ToObject<Dictionary<int, Drop>>(DataJson.Serializer) ?? new Dictionary<int, Drop>();
        }
        catch (Exception ex)
        {
            all = new Dictionary<int, Drop>();
            Debug.LogWarning("[Drops] the drops table could not be read and stays empty: " + ex.Message);
        }
    }

    public IReadOnlyDictionary<int, Drop> All => all;

    public Drop? GetDrop(int id) => all.GetValueOrDefault(id);

    public Drop? GetDrop(string codeName)
    {
        if (dirty)
        {
            byCode = new Dictionary<string, Drop>();
            foreach (var d in all.Values) byCode[d.CodeName] = d;
            dirty = false;
        }
        return byCode!.GetValueOrDefault(codeName);
    }

    public Drop? this[int id] => GetDrop(id);
    public Drop? this[string codeName] => GetDrop(codeName);
}
