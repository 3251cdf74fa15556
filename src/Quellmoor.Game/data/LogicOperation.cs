using Newtonsoft.Json;
using Quellmoor.Core;
using Quellmoor.Engine.Async;
using Quellmoor.Network;

namespace Quellmoor.Data;

/// <summary>The response of every logic operation.</summary>
public sealed class LogicResponse : BaseApiResponse
{
    /// <summary>The change set.</summary>
    [JsonProperty("user")] public ServerUserData User { get; set; } = new();
    /// <summary>What the operation gave, summed per item id; none until something is given.</summary>
    [JsonProperty("drop")] public Dictionary<int, int>? Drop { get; set; }
    /// <summary>1 when the info operation created a new record.</summary>
    [JsonProperty("register")] public int register { get; set; }
    /// <summary>The logic clock when the response was made.</summary>
    [JsonProperty("tm")] public long tm { get; set; } = GameLogic.Now;

    public override string ToString() => DataJson.Serialize(this);
}

/// <summary>The untyped face of a logic operation, as the logic engine runs it.</summary>
public interface ILogicOperation : IOperation
{
    /// <summary>The action name.</summary>
    string Name { get; }
    BaseApiRequest Request { get; }
    /// <summary>The operation's own work on the record; returns the response already resolved.</summary>
    IPromise<LogicResponse> Perform();
}

/// <summary>
/// Base of the logic operations: an action message executed on the device, never sent ("local"). Below, "the
/// record" is always <c>Game.Logic.UserData</c>.
/// </summary>
public abstract class LogicOperation<TRequest> : BaseApiOperation<TRequest, LogicResponse>, ILogicOperation
    where TRequest : BaseApiRequest
{
    public const string LOCAL_FILE = "local";

    protected LogicOperation(TRequest request)
    {
        SetRequestObject(request);
        Name = ((BaseApiRequest)request).Action ?? "";
    }

    public string Name { get; }

    BaseApiRequest ILogicOperation.Request => mRequest;

    public override string GetRequestFile() => LOCAL_FILE;

    public abstract IPromise<LogicResponse> Perform();

    /// <summary>The record the operation works on.</summary>
    protected static ServerUserData Record =>
        Game.Logic.UserData ?? throw new InvalidOperationException("there is no user record yet: the info operation must run first");

    protected static int CoinId => ServerUserItems.CoinId;

    /// <summary>Gives every owned skin and theme a place on the map (a new entry counts as a completed cycle).</summary>
    public static void CheckNewSkins(LogicResponse? response)
    {
        var record = Record;
        record.Map ??= new ServerUserMap();
        if (record.Items is { } items)
            foreach (var id in items.Keys)
            {
                var item = Game.Static.Items.GetItem(id);
                if (item?.Type is ItemType.BallSkin or ItemType.Theme && !record.Map.ContainsKey(id)) record.Map[id] = 0;
            }
        if (response is not null) response.User.Map = record.Map;
    }

    /// <summary>Fills the energy capacity and refill time of a record that has none.</summary>
    public static void CheckEnergy()
    {
        var record = Record;
        if (record.EnergyMax == 0) record.EnergyMax = Game.Static.Settings.MaxEnergy;
        if (record.EnergyTime == 0) record.EnergyTime = Game.Static.Settings.EnergyRefillTime;
    }

    /// <summary>The daily refill: once the reset time has passed, every advert rule's count, and a new reset time a day on.</summary>
    public static void CheckAdverts(ServerUserData? responseUser)
    {
        var record = Record;
        record.Adverts ??= new ServerUserAdverts();
        var now = GameLogic.Now;
        if (record.AdvertResetTime < now)
        {
            record.AdvertResetTime = now + 86400;
            foreach (var rule in Game.Static.Adverts.All.Values) record.Adverts[rule.Id] = rule.Count;
        }
        if (responseUser is not null) responseUser.Adverts = record.Adverts;
    }

    protected static IPromise<LogicResponse> Resolved(LogicResponse response) => Promise<LogicResponse>.Resolved(response);
}
