using Newtonsoft.Json;
using Quellmoor.Core;

namespace Quellmoor.Data;

/// <summary>
/// The user record, owned by the logic engine and stored whole under "user" after every operation. The same type
/// is the sparse change set of every logic response: a member left at none (or 0) is "no change".
/// </summary>
public sealed class ServerUserData
{
    public const string MUSIC = "music";
    public const string SOUND = "sound";
    public const string UNAME = "uname";

    /// <summary>Item id of the selected character skin; 0 = none.</summary>
    [JsonProperty("skin")] public int SkinId { get; set; }
    /// <summary>Item id of the selected tower theme; 0 = none.</summary>
    [JsonProperty("theme")] public int ThemeId { get; set; }
    [JsonProperty("adverts")] public ServerUserAdverts? Adverts { get; set; }
    /// <summary>Unix time after which the advert counts are refilled.</summary>
    [JsonProperty("adverts_tm")] public long AdvertResetTime { get; set; }
    [JsonProperty("items")] public ServerUserItems? Items { get; set; }
    /// <summary>Level id → score of the last win of that level.</summary>
    [JsonProperty("levels")] public ServerUserLevels? Levels { get; set; }
    /// <summary>Normal level started and not yet ended; 0 = none.</summary>
    [JsonProperty("lastlevel")] public int LastLevel { get; set; }
    [JsonProperty("lastcoins")] public int LastCoins { get; set; }
    [JsonProperty("unamedata")] public ServerUnameData? UnameData { get; set; }
    [JsonProperty("maxenrg")] public int EnergyMax { get; set; }
    [JsonProperty("tmenrg")] public int EnergyTime { get; set; }
    [JsonProperty("addenrg")] public int EnergyAdd { get; set; }
    [JsonProperty("energy")] public long EnergyTimeWhenFull { get; set; }
    /// <summary>Player settings: "music", "sound" (booleans), "uname" (the name).</summary>
    [JsonProperty("flash")] public Dictionary<string, object?>? Settings { get; set; }
    [JsonProperty("map")] public ServerUserMap? Map { get; set; }
    [JsonProperty("bestscore")] public int BestScore { get; set; }
    /// <summary>Sum of the scores of the levels won since the streak was last reset.</summary>
    [JsonProperty("currentbestscore")] public int CurrentBestScore { get; set; }
    [JsonProperty("tpay")] public long PayTime { get; set; }
    [JsonProperty("pay_weight_sum")] public long PayWeightSum { get; set; }
    [JsonProperty("pay_weight_max")] public long PayWeightMax { get; set; }

    [JsonIgnore] public bool Music { set => SetSetting(MUSIC, value); }
    [JsonIgnore] public bool Sound { set => SetSetting(SOUND, value); }
    [JsonIgnore] public string? Name { set => SetSetting(UNAME, value); }

    private void SetSetting(string key, object? value) => (Settings ??= new Dictionary<string, object?>())[key] = value;
}

/// <summary>Item id → count owned.</summary>
public sealed class ServerUserItems : Dictionary<int, int>
{
    public int GetItemCount(int itemId) => this.GetValueOrDefault(itemId);
    public int GetItemCount(Item item) => GetItemCount(item.Id);

    /// <summary>The coin balance (0 when the record holds no coin entry).</summary>
    [JsonIgnore] public int Money1 => GetItemCount(CoinId);

    internal static int CoinId => Game.Static.Items.Money1?.Id ?? throw new InvalidOperationException("the catalogue has no \"Money1\" item");

    public void SetItemCount(int itemId, int count) => this[itemId] = count;

    /// <summary>
    /// Adds to the entry. With a response, its change set gets the new total and its drop the amount given.
    /// </summary>
    public void AddItemCount(int itemId, int count, LogicResponse? response = null)
    {
        var total = Saturating.Add(GetItemCount(itemId), count);
        this[itemId] = total;
        if (response is null) return;
        (response.User.Items ??= new ServerUserItems())[itemId] = total;
        response.Drop ??= new Dictionary<int, int>();
        response.Drop[itemId] = Saturating.Add(response.Drop.GetValueOrDefault(itemId), count);
    }

    public void AddItemCount(Item item, int count, LogicResponse? response = null) => AddItemCount(item.Id, count, response);
    public void AddItemCount(ItemCount ic, LogicResponse? response = null) => AddItemCount(ic.ItemId, ic.Count, response);

    /// <summary>
    /// Subtracts only when the entry holds at least <paramref name="count"/>; otherwise nothing changes. With a
    /// change set, it gets the entry's resulting value. Returns whether the count was removed.
    /// </summary>
    public bool RemoveItemCount(int itemId, int count, ServerUserData? responseUser = null)
    {
        var have = GetItemCount(itemId);
        var removed = have >= count;
        if (removed) this[itemId] = have - count;
        if (responseUser is not null) (responseUser.Items ??= new ServerUserItems())[itemId] = GetItemCount(itemId);
        return removed;
    }

    public bool RemoveItemCount(Item item, int count, ServerUserData? responseUser = null) => RemoveItemCount(item.Id, count, responseUser);
    public bool RemoveItemCount(ItemCount ic, ServerUserData? responseUser = null) => RemoveItemCount(ic.ItemId, ic.Count, responseUser);
}

/// <summary>Level id → score of the last win.</summary>
public sealed class ServerUserLevels : Dictionary<int, int>
{
    /// <summary>The level's score becomes <paramref name="score"/>, also when an earlier win scored higher.</summary>
    public void LevelWin(int level, int score, LogicResponse? response = null)
    {
        this[level] = score;
        if (response is not null) (response.User.Levels ??= new ServerUserLevels())[level] = score;
    }

    public int GetScore(int level) => this.GetValueOrDefault(level);
}

/// <summary>
/// Skin item id → Unix time at which its current coin cycle ends; 0 means the first cycle is already complete.
/// </summary>
public sealed class ServerUserMap : Dictionary<int, long>
{
    /// <summary>The coins due now: the skin level's coins once the cycle has ended, else 0 (they never pile up).</summary>
    public int CurrentMoney(int skinId)
    {
        if (!TryGetValue(skinId, out var end)) return 0;
        return CycleMoney(Game.Static.SkinsData.Get(skinId), end);
    }

    /// <summary>
    /// The production arithmetic. An item without a skin level (the default skin, the default theme) produces
    /// nothing. The elapsed part of the cycle is never below 0, so a clock that was set back (an end time more
    /// than one cycle ahead) gives 0 coins rather than a negative amount.
    /// </summary>
    internal static int CycleMoney(SkinData? s, long end)
    {
        if (s is null || s.Time == 0) return 0;
        long t = s.Time;
        var c = Math.Clamp(GameLogic.Now + t - end, 0, t);
        return Saturating.Multiply((int)(c / t), s.Coins);
    }
}

/// <summary>Advert id → available count.</summary>
public sealed class ServerUserAdverts : Dictionary<int, int>
{
    public int GetCount(int id) => this.GetValueOrDefault(id);
}

/// <summary>Device and install data reported by the platform services; a member nobody supplied stays none.</summary>
public sealed class ServerUnameData
{
    [JsonProperty("advert_id")] public string? AdvertisingId { get; set; }
    [JsonProperty("fcm_token")] public string? FirebaseCloudMessagingToken { get; set; }
    [JsonProperty("tz")] public int? TimeZoneMinutes { get; set; }
    [JsonProperty("geo")] public string? GEO { get; set; }
    [JsonProperty("lang")] public string? SystemLanguage { get; set; }
    [JsonProperty("ref")] public string? InstallReference { get; set; }
    [JsonProperty("af_id")] public string? AppsFlyerId { get; set; }
}
