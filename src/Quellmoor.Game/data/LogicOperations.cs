/*
 * Carries out the player's actions on the device by changing the user record and answering with
 * what changed. Each operation wraps a request whose JSON fields are its arguments; the base
 * constructor keeps the request and takes its action name, and Perform returns an already resolved
 * response. Perform typically updates Game.Logic.UserData and copies the touched values into
 * response.User. The info operation has to run first, because it creates the record and reading
 * Record without one throws. LastLevel links the operations: starting a normal level sets it,
 * ending an attempt clears it, and a value still set at the next info means the level was
 * abandoned.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quellmoor.Core;
using Quellmoor.Engine.Async;
using Quellmoor.Network;

namespace Quellmoor.Data;

/// <summary>
/// Loads the stored record or creates a new one from the start items; sent once per start. A level left
/// unfinished when the application stopped breaks the streak.
/// </summary>
public sealed class UserInfoOperation : LogicOperation<UserInfoOperation.Request>
{
    public const string ACTION = "info";

    public sealed class Request : BaseApiRequest
    {
        public Request() : base(ACTION) { }
    }

    public UserInfoOperation() : this(new Request()) { }
    public UserInfoOperation(Request request) : base(request) { }

    /// <summary>
    /// Answers with the record itself rather than a change set, so whatever the checks at the end
    /// write to the record is in the response too.
    /// </summary>
    public override IPromise<LogicResponse> Perform()
    {
        var logic = Game.Logic;
        var response = new LogicResponse();
        if (logic.UserData is { } record)
        {
            response.User = record;
            /// <summary>
            /// A non-zero LastLevel means that a normal level was started and no end followed. The
            /// running score goes back to 0 while BestScore is kept. Skin levels do not set
            /// LastLevel, so quitting during one costs nothing here.
            /// </summary>
            if (record.LastLevel != 0)
            {
                record.CurrentBestScore = 0;
                record.LastLevel = 0;
            }
        }
        else
        {
            var items = Game.Static.Items;
            record = new ServerUserData
            {
                Levels = new ServerUserLevels(),
                Items = new ServerUserItems(),
                Settings = new Dictionary<string, object?>(),
                Map = new ServerUserMap(),
                Music = true,
                Sound = true,
            };
            // Start items have to be in the record before CheckNewSkins runs below, since it walks
            // the owned items to place skins and themes on the map.
            foreach (var start in Game.Static.StartItems.Items) record.Items.SetItemCount(start.ItemId, start.Count);
            // The id stays 0 when the catalogue has no default skin; the theme follows the same
            // rule.
            record.SkinId = items.DefaultSkin?.Id ?? 0;
            record.ThemeId = items.DefaultTheme?.Id ?? 0;
            // The record must be installed before the three checks below, which fetch it through
            // Record and would throw while UserData is null.
            logic.UserData = record;
            response.User = record;
            response.register = 1;
        }
        // Null is enough here: response.User is the record, so the refilled advert counts need no
        // copying.
        CheckAdverts(null);
        CheckEnergy();
        CheckNewSkins(response);
        return Resolved(response);
    }
}

/// <summary>Starts a level: a skin level takes its entry price, a normal level is remembered as started.</summary>
public sealed class LevelStartOperation : LogicOperation<LevelStartOperation.Request>
{
    public const string ACTION = "mapstrt";
    public const string NOT_ENOUGH_MONEY = "Not enaugh money";

    public sealed class Request : BaseApiRequest
    {
        public Request() : base(ACTION) { }
        [JsonProperty("lvl")] public int lvl { get; set; }
    }

    public LevelStartOperation(Request request) : base(request) { }

    /// <summary>
    /// SkinsData decides the kind of level: an entry for this level id makes it a skin level, which
    /// is paid for and leaves LastLevel alone; no entry makes it a normal level, which is free.
    /// </summary>
    public override IPromise<LogicResponse> Perform()
    {
        var record = Record;
        var response = new LogicResponse();
        var lvl = mRequest.lvl;
        var skin = Game.Static.SkinsData.GetByLevel(lvl);
        if (skin is not null)
        {
            var items = record.Items ??= new ServerUserItems();
            // Having exactly the price is enough: with a price of 100, a balance of 100 pays and
            // 99 gets the error. On the error no coins are taken, and the refusal is reported
            // through response.Error, not by an exception.
            if (items.Money1 < skin.EnterPrice) response.Error = NOT_ENOUGH_MONEY;
            else items.RemoveItemCount(CoinId, skin.EnterPrice, response.User);
        }
        else
        {
            // Stays set until the level end operation clears it, which is how the info operation
            // recognises an unfinished level.
            record.LastLevel = lvl;
            response.User.LastLevel = lvl;
        }
        return Resolved(response);
    }
}

/// <summary>Ends an attempt: a win stores the score, adds the coins, grows the streak and awards a skin level's item; a lost normal level breaks the streak.</summary>
public sealed class LevelEndOperation : LogicOperation<LevelEndOperation.Request>
{
    public const string ACTION = "mapend";
    /// <summary>
    /// Perform treats every other value of rs as a loss.
    /// </summary>
    public const int WIN = 1;

    public sealed class Request : BaseApiRequest
    {
        public Request() : base(ACTION) { }
        [JsonProperty("lvl")] public int lvl { get; set; }
        /// <summary>The attempt's result; 1 is a win.</summary>
        [JsonProperty("rs")] public int rs { get; set; }
        /// <summary>
        /// Score and coins count only for a win; on a loss Perform ignores both.
        /// </summary>
        [JsonProperty("score")] public int score { get; set; }
        [JsonProperty("coins")] public int coins { get; set; }
        /// <summary>
        /// Perform does not read this field or the ones below; they travel with the request, which
        /// the action log receives together with the response.
        /// </summary>
        [JsonProperty("enemies")] public int enemies { get; set; }
        /// <summary>Whole seconds.</summary>
        [JsonProperty("time")] public int time { get; set; }
        [JsonProperty("collide_object")] public string? collide_object { get; set; }
        /// <summary>The character's height at a death.</summary>
        [JsonProperty("pos")] public float position { get; set; }
        /// <summary>The tower's rotation at a death.</summary>
        [JsonProperty("rot")] public float rotation { get; set; }
    }

    public LevelEndOperation(Request request) : base(request) { }

    public override IPromise<LogicResponse> Perform()
    {
        var record = Record;
        var response = new LogicResponse();
        var r = mRequest;
        var skin = Game.Static.SkinsData.GetByLevel(r.lvl);
        if (r.rs == WIN)
        {
            (record.Levels ??= new ServerUserLevels()).LevelWin(r.lvl, r.score, response);
            (record.Items ??= new ServerUserItems()).AddItemCount(CoinId, r.coins, response);
            // Holds the coins of this win alone; it is overwritten, not summed.
            record.LastCoins = r.coins;
            // CurrentBestScore is the sum of scores over the current streak, and BestScore the
            // highest such sum. With a streak of 120, a best of 150 and a score of 50, both become
            // 170. The addition stops at the int maximum, so a huge streak cannot turn negative
            // and fall below the best.
            record.CurrentBestScore = Saturating.Add(record.CurrentBestScore, r.score);
            if (record.BestScore < record.CurrentBestScore) record.BestScore = record.CurrentBestScore;
            response.User.CurrentBestScore = record.CurrentBestScore;
            response.User.BestScore = record.BestScore;
            if (skin is not null)
            {
                var item = skin.Item ?? throw new InvalidOperationException($"skin level {skin.Level} awards item {skin.itemId}, which the catalogue lacks");
                // The award must be among the owned items before CheckNewSkins runs, because that
                // call finds new skins and themes there and gives them their map entry.
                record.Items.AddItemCount(item, 1, response);
                // An awarded skin or theme is put on at once. An item of another type leaves both
                // selections as they were, and the response then repeats the current ids.
                if (item.Type == ItemType.BallSkin) record.SkinId = item.Id;
                else if (item.Type == ItemType.Theme) record.ThemeId = item.Id;
                response.User.SkinId = record.SkinId;
                response.User.ThemeId = record.ThemeId;
                CheckNewSkins(response);
            }
        }
        else if (skin is null && record.LastLevel != 0)
        {
            // Reached for a lost normal level that was recorded as started. The record gets 0
            // while the change set carries -1, unlike the win branch, where the response repeats
            // the record's value.
            record.CurrentBestScore = 0;
            response.User.CurrentBestScore = -1;
        }
        // Cleared after the test above, which still needs the old value, and for wins, losses and
        // skin levels alike. Otherwise the next info operation would take the finished level for
        // an abandoned one and reset the streak.
        record.LastLevel = 0;
        return Resolved(response);
    }
}

/// <summary>A finished advert: the double-coins placement adds the coins in its data; every finish is reported to analytics.</summary>
public sealed class AdFinishOperation : LogicOperation<AdFinishOperation.Request>
{
    public const string ACTION = "ad_finish";

    public sealed class Request : BaseApiRequest
    {
        public Request() : base(ACTION) { }
        [JsonProperty("adid")] public int adid { get; set; }
        [JsonProperty("data")] public JToken? data { get; set; }
    }

    public AdFinishOperation(Request request) : base(request) { }

    public override IPromise<LogicResponse> Perform()
    {
        var record = Record;
        var response = new LogicResponse();
        // Other placements add nothing to the record here; they only reach the analytics call
        // below.
        if (mRequest.adid == UserAdType.COINS_X2.Id)
        {
            // Missing data and an explicit JSON null both count as 0 coins. Anything else must
            // convert to an int, or the conversion throws before coins are added or analytics is
            // told.
            var coins = mRequest.data is null || mRequest.data.Type == JTokenType.Null ? 0 : mRequest.data.ToObject<int>();
            (record.Items ??= new ServerUserItems()).AddItemCount(CoinId, coins, response);
        }
        Game.Mobile.Analytics.OnAdFinish(Game.Static.Adverts[mRequest.adid]);
        return Resolved(response);
    }
}

/// <summary>Hands over the coins a map character has produced and starts its next cycle.</summary>
public sealed class CollectCoinsFromSkinOperation : LogicOperation<CollectCoinsFromSkinOperation.Request>
{
    public const string ACTION = "skin_collect";

    public sealed class Request : BaseApiRequest
    {
        public Request() : base(ACTION) { }
        [JsonProperty("skinId")] public int skinId { get; set; }
    }

    public CollectCoinsFromSkinOperation(Request request) : base(request) { }

    public override IPromise<LogicResponse> Perform()
    {
        var record = Record;
        var response = new LogicResponse();
        var map = record.Map ??= new ServerUserMap();
        var id = mRequest.skinId;
        // Must be read before the map entry is replaced below, since the new entry starts another
        // cycle.
        var coins = map.CurrentMoney(id);
        (record.Items ??= new ServerUserItems()).AddItemCount(CoinId, coins, response);
        // An item without a skin level has no cycle to restart.
        if (Game.Static.SkinsData.Get(id) is { } skin) map[id] = GameLogic.Now + skin.Time;
        // The whole map goes into the response, not just the collected entry.
        response.User.Map = map;
        return Resolved(response);
    }
}

/// <summary>Selects the character skin (the skins window offers owned ones only).</summary>
public sealed class SelectSkinOperation : LogicOperation<SelectSkinOperation.Request>
{
    /// <summary>
    /// Theme selection and the device report use this same action text, so a reader of the log has
    /// to tell them apart by the request's fields: ballId here, themeId or data there.
    /// </summary>
    public const string ACTION = "uname";

    public sealed class Request : BaseApiRequest
    {
        public Request() : base(ACTION) { }
        [JsonProperty("ballId")] public int ballId { get; set; }
    }

    public SelectSkinOperation(Request request) : base(request) { }

    public override IPromise<LogicResponse> Perform()
    {
        var response = new LogicResponse();
        // Only the skin changes; the theme is left alone in both the record and the response.
        Record.SkinId = mRequest.ballId;
        response.User.SkinId = mRequest.ballId;
        return Resolved(response);
    }
}

/// <summary>Selects the tower theme (the skins window offers owned ones only).</summary>
public sealed class SelectThemeOperation : LogicOperation<SelectThemeOperation.Request>
{
    public const string ACTION = "uname";

    public sealed class Request : BaseApiRequest
    {
        public Request() : base(ACTION) { }
        [JsonProperty("themeId")] public int themeId { get; set; }
    }

    public SelectThemeOperation(Request request) : base(request) { }

    public override IPromise<LogicResponse> Perform()
    {
        var response = new LogicResponse();
        Record.ThemeId = mRequest.themeId;
        response.User.ThemeId = mRequest.themeId;
        return Resolved(response);
    }
}

/// <summary>Stores player settings: "music", "sound", "uname"; other keys are ignored.</summary>
public sealed class SaveDataOperation : LogicOperation<SaveDataOperation.Request>
{
    public const string ACTION = "flash";

    public sealed class Request : BaseApiRequest
    {
        public Request() : base(ACTION) { }
        /// <summary>
        /// Holds just the settings to change; a key that is absent leaves the record's value
        /// untouched.
        /// </summary>
        [JsonProperty("data")] public Dictionary<string, object?> data { get; set; } = new();

        /// <summary>
        /// Setting one of these properties adds its key and so marks the setting for saving.
        /// Reading an absent key gives false, or null for Name, which does not mean that false was
        /// requested.
        /// </summary>
        [JsonIgnore] public bool Music { get => Values.ToBool(data.GetValueOrDefault(ServerUserData.MUSIC)); set => data[ServerUserData.MUSIC] = value; }
        [JsonIgnore] public bool Sound { get => Values.ToBool(data.GetValueOrDefault(ServerUserData.SOUND)); set => data[ServerUserData.SOUND] = value; }
        [JsonIgnore] public string? Name { get => Values.ToText(data.GetValueOrDefault(ServerUserData.UNAME)); set => data[ServerUserData.UNAME] = value; }
    }

    public SaveDataOperation(Request request) : base(request) { }

    public override IPromise<LogicResponse> Perform()
    {
        var record = Record;
        var response = new LogicResponse();
        foreach (var (key, value) in mRequest.data)
        {
            switch (key)
            {
                // Values arrive untyped, so the conversion is loose: true, "1", "true" and any
                // non-zero number switch the setting on, while null, 0 and other texts switch it
                // off.
                case ServerUserData.MUSIC: record.Music = Values.ToBool(value); break;
                case ServerUserData.SOUND: record.Sound = Values.ToBool(value); break;
                case ServerUserData.UNAME: record.Name = Values.ToText(value); break;
            }
        }
        // Returns the request's own dictionary, including keys the switch ignored.
        response.User.Settings = mRequest.data;
        return Resolved(response);
    }
}

/// <summary>Reports device and install data; the record is not changed, the data reaches the server through the action log.</summary>
public sealed class UserNameOperation : LogicOperation<UserNameOperation.Request>
{
    public const string ACTION = "uname";

    public sealed class Request : BaseApiRequest
    {
        public Request() : base(ACTION) { }
        [JsonProperty("data")] public ServerUnameData data { get; set; } = new();
    }

    public UserNameOperation(Request request) : base(request) { }

    /// <summary>
    /// Does not touch Record, so it also works before the info operation has created one.
    /// </summary>
    public override IPromise<LogicResponse> Perform()
    {
        var response = new LogicResponse();
        response.User.UnameData = mRequest.data;
        return Resolved(response);
    }
}

/// <summary>An entry for the action log only ("win_open", "win_close"); changes nothing.</summary>
public sealed class LogLocalOperation : LogicOperation<LogLocalOperation.Request>
{
    public const string ACTION = "fllogs";

    public sealed class Request : BaseApiRequest
    {
        public Request() : base(ACTION) { }

        /// <summary>The local action; it hides the base action in the JSON, while the operation's name stays "fllogs".</summary>
        [JsonProperty("action")] public new string? Action { get; set; }
        [JsonProperty("params")] public Dictionary<string, object?>? Params { get; set; }
    }

    /// <summary>
    /// The base constructor reads Action through BaseApiRequest, so it sees the hidden base
    /// property with "fllogs", whatever the request's own Action holds.
    /// </summary>
    public LogLocalOperation(Request request) : base(request) { }

    /// <summary>
    /// The empty response is enough, since the useful content is in the request; no user record is
    /// needed.
    /// </summary>
    public override IPromise<LogicResponse> Perform() => Resolved(new LogicResponse());
}
