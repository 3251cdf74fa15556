using Quellmoor.Data;
using Quellmoor.Engine.UI;
using Quellmoor.Game.Tests.Data;
using Quellmoor.Gameplay;
using Quellmoor.Scenes;
using Quellmoor.UI;

namespace Quellmoor.Game.Tests.UI;

using Game = Quellmoor.Core.Game;

/// <summary>
/// A started game over the rule tests' small catalogue (<see cref="DataWorld"/>) with a real window manager that
/// holds the game's own result, skins and unlock layouts: what a player sees after an attempt and on the map.
/// </summary>
public sealed class MetaWorld : IDisposable
{
    public readonly DataWorld Data;
    public readonly WindowWorld Windows;

    /// <summary>The rule tests' names, and the English texts of the keys the tests read.</summary>
    public const string Lang = """
    { "no_money_text": "No coins", "item_5": "Orvek", "item_6": "Dj", "item_9": "Classic", "item_10": "Ocean",
      "get_text": "Get @1", "score_count": "Score: @1", "reward_money": "Reward: @1", "need_level": "From level @1",
      "get": "Get", "prc": "@1%", "place": "Place @1" }
    """;

    public MetaWorld()
    {
        Data = new DataWorld(start: false);
        Data.StartWith(game => DataBootstrap.CreateServices(game, DataWorld.StaticText, Lang));
        var all = WindowLayouts.All();
        Windows = new WindowWorld(Data.Host, all.ToArray());
        Game.Instance.Services.Checks.Use(new UserChecks());
    }

    public WindowsController Controller => Windows.Controller;
    public FakeAdvertising Ads => Data.Ads;
    public int Coins => Data.Record.Items!.Money1;

    /// <summary>An ended attempt at <paramref name="level"/>: 10 of 10 coins, 2 of 2 cats, in 12 s of a 30 s level.</summary>
    public static RoundStats Attempt(int level, int result, float progress = 1f) => new(level)
    {
        Result = result,
        FinalProgress = progress,
        Coins = 10,
        TotalCoins = 10,
        Cats = 2,
        TotalCats = 2,
        timeStarted = 0,
        timeEnded = 12,
        TimeToFinishLevel = 30,
    };

    /// <summary>Lets the window open, count and settle.</summary>
    public void Settle(float seconds = 2f) => Data.Host.Advance(seconds);

    public T Current<T>() where T : AbstractWindow =>
        Controller.CurrentWindow as T ?? throw new Xunit.Sdk.XunitException("the current window is " + (Controller.CurrentWindow?.GetType().Name ?? "none") + ", not " + typeof(T).Name);

    public void Click(Button? button) => Windows.Click(button ?? throw new Xunit.Sdk.XunitException("no such button"));

    public void Dispose()
    {
        Windows.Dispose();
        Data.Dispose();
    }
}
