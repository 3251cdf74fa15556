using Assets.Scripts.Events;
using Quellmoor.Core;
using Quellmoor.Engine.Storage;

namespace Quellmoor.Data;

/// <summary>
/// The client view of the player (<c>Game.User</c>): what the interface and the gameplay read. Starts empty at every
/// start and changes only by <see cref="Update"/> from the change sets of logic responses.
/// </summary>
public sealed class UserData
{
    public const string GDPR_KEY = "gdpr";

    public UserItems Items { get; } = new();
    public UserLevels Levels { get; } = new();
    public UserRegisterData RegisterData { get; } = new();
    public UserSettings Settings { get; } = new();
    public UserAds Ads { get; } = new();
    public Item? CurrentBallSkin { get; private set; }
    public Item? CurrentTheme { get; private set; }
    public UserPayingData PayingData { get; } = new();
    public UserMap Map { get; } = new();
    public int BestScore { get; private set; }
    public int CurrentBestScore { get; private set; }
    /// <summary>Cleared by the game logger once it has sent a crash report, so one run sends at most one.</summary>
    public bool CrashLog { get; set; } = true;
    public int EnergyMax { get; private set; }
    public int EnergyTime { get; private set; }
    public int EnergyAdd { get; private set; }
    public long EnergyTimeWhenFull { get; private set; }

    public string? Uid => RegisterData.Uid;

    /// <summary>The player has reached the level set by the static data and has no stored name.</summary>
    public bool NeedEnterName =>
        Levels.CurrentLevel >= Game.Static.Settings.ShowEnterNameWindowLevel && string.IsNullOrEmpty(Settings.StoredName);

    /// <summary>No consent stored yet, both consent documents configured, and the server allows the window.</summary>
    public bool NeedToShowGDPR
    {
        get
        {
            var s = Game.Static.Settings;
            return !PlayerPrefs.HasKey(GDPR_KEY)
                   && !string.IsNullOrEmpty(s.gdpr_term1)
                   && !string.IsNullOrEmpty(s.gdpr_term2)
                   && s.NeedGDPRFromServer;
        }
    }

    public bool IsSkinReceived(Item? item) => item is not null && Items[item] > 0;

    public bool IsSkinAvailableToUnlock(Item item) => Levels.CurrentLevel >= item.Level && !IsSkinReceived(item);

    public bool IsSomeSkinsAvailableToUnlock() =>
        Game.Static.Items.All.Values.Any(i => i.Type is ItemType.BallSkin or ItemType.Theme && IsSkinAvailableToUnlock(i));

    public int Energy => GameLogic.EnergyOf(EnergyMax, EnergyTime, EnergyAdd, EnergyTimeWhenFull);

    /// <summary>Merges the change set of a logic response; a member left at none or 0 changes nothing.</summary>
    public void Update(LogicResponse? data)
    {
        var user = data?.User;
        if (user is null) return;

        if (user.Items is { } items)
            foreach (var (id, count) in items) Items.items[id] = count;

        if (user.Levels is { } levels)
            foreach (var (id, score) in levels) Levels.SetScore(id, score);

        Ads.Update(user.Adverts);

        if (user.SkinId != 0) CurrentBallSkin = Game.Static.Items.GetItem(user.SkinId);
        if (user.ThemeId != 0) CurrentTheme = Game.Static.Items.GetItem(user.ThemeId);

        if (user.EnergyMax > 0) EnergyMax = user.EnergyMax;
        if (user.EnergyTime > 0) EnergyTime = user.EnergyTime;
        if (user.EnergyAdd > 0) EnergyAdd = user.EnergyAdd;
        if (user.EnergyTimeWhenFull > 0) EnergyTimeWhenFull = user.EnergyTimeWhenFull;

        if (user.Settings is { } settings) Settings.Update(settings);

        if (user.Map is { } map)
            foreach (var (id, end) in map) Map.GetOrCreate(id).EndTime = end;

        // −1 is the marker that resets a value to 0.
        if (user.BestScore != 0) BestScore = Math.Max(0, user.BestScore);
        if (user.CurrentBestScore != 0) CurrentBestScore = Math.Max(0, user.CurrentBestScore);

        Game.ExecuteOnMainThread(() => EventManager.Instance.TriggerEvent(new GameEvents.UserDataUpdateEvent()));
    }
}

/// <summary>Item id → count; absent items count 0.</summary>
public sealed class UserItems
{
    public readonly Dictionary<int, int> items = new();

    public int this[int id] => items.GetValueOrDefault(id);
    public int this[Item? item] => item is null ? 0 : this[item.Id];

    /// <summary>The coin balance (0 when the catalogue has no coin item).</summary>
    public int Money1 => this[Game.Static.Items.Money1];
}

/// <summary>The levels won and the level the play button starts.</summary>
public sealed class UserLevels
{
    /// <summary>Level ids from here on are skin levels; they never move <see cref="CurrentLevel"/>.</summary>
    public const int SKIN_LEVEL_START = 1000;

    public readonly Dictionary<int, int> all = new();

    /// <summary>One more than the highest normal level won.</summary>
    public int CurrentLevel { get; private set; } = 1;

    internal void SetScore(int levelId, int score)
    {
        all[levelId] = score;
        if (levelId < SKIN_LEVEL_START) CurrentLevel = Math.Max(CurrentLevel, levelId + 1);
    }

    public int GetScore(int levelId) => all.GetValueOrDefault(levelId);

    /// <summary>The level session has the level that the play button would start.</summary>
    public bool NextLevelExists() => IsLevelEsists(CurrentLevel);

    /// <summary>The level session has a level with this id.</summary>
    public bool IsLevelEsists(int levelId) => Game.GameManager.IsLevelLoaded(levelId);
}

/// <summary>Music, sound and the player's name.</summary>
public sealed class UserSettings
{
    public const string DEFAULT_NAME_PREFIX = "Player";

    public bool IsMusicEnabled { get; private set; } = true;
    public bool IsSoundEnabled { get; private set; } = true;
    /// <summary>The name the player stored, or none.</summary>
    public string? StoredName { get; private set; }

    /// <summary>The stored name, or "Player" followed by the uid when none (or an empty one) is stored.</summary>
    public string Name => string.IsNullOrEmpty(StoredName) ? DEFAULT_NAME_PREFIX + Game.User.Uid : StoredName;

    public void SetMusic(bool value)
    {
        IsMusicEnabled = value;
        Save(new SaveDataOperation.Request { Music = value });
    }

    public void SetSound(bool value)
    {
        IsSoundEnabled = value;
        Save(new SaveDataOperation.Request { Sound = value });
    }

    public void SetName(string value)
    {
        StoredName = value;
        Save(new SaveDataOperation.Request { Name = value });
    }

    private static void Save(SaveDataOperation.Request request) => Game.Logic.Request(new SaveDataOperation(request));

    internal void Update(Dictionary<string, object?> settings)
    {
        if (settings.TryGetValue(ServerUserData.MUSIC, out var music)) IsMusicEnabled = Values.ToBool(music);
        if (settings.TryGetValue(ServerUserData.SOUND, out var sound)) IsSoundEnabled = Values.ToBool(sound);
        if (settings.TryGetValue(ServerUserData.UNAME, out var name)) StoredName = Values.ToText(name);
        EventManager.Instance.TriggerEvent(new GameEvents.SettingsChenged());
    }
}

/// <summary>The registration keys, as the persistent settings hold them (none when a key is absent).</summary>
public sealed class UserRegisterData
{
    public const string SOCIAL_NETWORK = "and";

    public string? MobileUid => GameLogic.ReadKey(GameLogic.MUID_KEY);
    public string? MobileAuthKey => GameLogic.ReadKey(GameLogic.MOBILE_AUTH_KEY);
    public string? Uid => GameLogic.ReadKey(GameLogic.UID_KEY);
    public string? AuthKey => GameLogic.ReadKey(GameLogic.AUTH_KEY);
    public string SocialNetwork => SOCIAL_NETWORK;

    public bool IsRegistered() => MobileUid is not null && MobileAuthKey is not null;
}

/// <summary>The weight the rewarded-advert rule compares; the record does not fill it.</summary>
public sealed class UserPayingData
{
    public int PayWeightMax { get; set; }
}

/// <summary>The characters on the map, by skin item id.</summary>
public sealed class UserMap
{
    public readonly Dictionary<int, UserMapObject> Objects = new();

    public UserMapObject? GetMapObject(int skinId) => Objects.GetValueOrDefault(skinId);

    internal UserMapObject GetOrCreate(int skinId)
    {
        if (!Objects.TryGetValue(skinId, out var o))
        {
            o = new UserMapObject(skinId, Game.Static.SkinsData.Get(skinId));
            Objects[skinId] = o;
        }
        return o;
    }
}

/// <summary>One character on the map and its coin cycle. An item without a skin level produces nothing.</summary>
public sealed class UserMapObject
{
    public UserMapObject(int itemId, SkinData? skin)
    {
        ItemId = itemId;
        Skin = skin;
    }

    public int ItemId { get; }
    public SkinData? Skin { get; }
    /// <summary>Unix time at which the current cycle ends.</summary>
    public long EndTime { get; set; }

    public long TimeLeft => Math.Max(EndTime - GameLogic.Now, 0);

    public long TimePast => Skin is null ? 0 : Math.Min(Skin.Time, Math.Max(Skin.Time - TimeLeft, 0));

    /// <summary>The skin level's coins once the cycle is over, else 0.</summary>
    public int CurrentMoney => Skin is null || Skin.Time == 0 ? 0 : (int)(TimePast / Skin.Time) * Skin.Coins;

    /// <summary>Collects the coins due; <paramref name="onResponse"/> gets the coins the operation gave.</summary>
    public void Collect(Action<int> onResponse)
    {
        var op = new CollectCoinsFromSkinOperation(new CollectCoinsFromSkinOperation.Request { skinId = ItemId });
        Game.Logic.Request(op).Then(response =>
        {
            var coin = Game.Static.Items.Money1;
            var got = coin is not null && response.Drop is { } drop ? drop.GetValueOrDefault(coin.Id) : 0;
            onResponse(got);
        });
    }
}
