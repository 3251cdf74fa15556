using Quellmoor.Content;
using Quellmoor.Data;
using Quellmoor.Network;

namespace Quellmoor.Core;

/// <summary>
/// The slots of <see cref="Game"/>, one per service, in the order the start-up sequence fills them. Each slot is
/// named after the static accessor that reads it (<c>Game.Windows</c> reads <see cref="Windows"/>). Tests install a
/// fake with <c>using var _ = game.Services.Windows.Use(fake);</c>.
/// </summary>
public sealed class GameServices
{
    public readonly ServiceSlot<GameConsts> Consts = new(nameof(Consts));
    public readonly ServiceSlot<GameNetwork> Network = new(nameof(Network));
    public readonly ServiceSlot<StaticData> Static = new(nameof(Static));
    public readonly ServiceSlot<UserData> User = new(nameof(User));
    public readonly ServiceSlot<GameLocalization> Localization = new(nameof(Localization));
    public readonly ServiceSlot<GameLogic> Logic = new(nameof(Logic));
    public readonly ServiceSlot<ILevelSession> GameManager = new(nameof(GameManager));
    public readonly ServiceSlot<IGameWindows> Windows = new(nameof(Windows));
    public readonly ServiceSlot<SoundManager> Sound = new(nameof(Sound));
    public readonly ServiceSlot<IActionLog> Server = new(nameof(Server));
    public readonly ServiceSlot<IDataFileLoader> FileLoader = new(nameof(FileLoader));
    public readonly ServiceSlot<IPlatformMobile> Mobile = new(nameof(Mobile), NoPlatformMobile.Instance);
    public readonly ServiceSlot<UserChecks> Checks = new(nameof(Checks));
}
