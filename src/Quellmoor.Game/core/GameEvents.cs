using Assets.Scripts.Events;
using Quellmoor.Data;

namespace Quellmoor.Core;

/// <summary>The game's events.</summary>
public static class GameEvents
{
    /// <summary>The client view took a new user record.</summary>
    public sealed class UserDataUpdateEvent : Event { }

    /// <summary>The user's advert counters changed (also by an empty update).</summary>
    public sealed class UserAdsUpdate : Event { }

    /// <summary>The banner was shown or hidden.</summary>
    public sealed class BannerUpdated : Event { }

    /// <summary>The level scene has loaded.</summary>
    public sealed class ToGame : Event { }

    /// <summary>The map scene has loaded.</summary>
    public sealed class ToHud : Event { }

    /// <summary>Music, sound or name settings changed.</summary>
    public sealed class SettingsChenged : Event { }

    /// <summary>A magnet or battery started; <see cref="Time"/> is its duration in whole seconds.</summary>
    public sealed class UseBoost : Event
    {
        public UseBoost(Item item, int time) { Item = item; Time = time; }
        public Item Item { get; }
        public int Time { get; }
    }

    /// <summary>A magnet or battery ended.</summary>
    public sealed class BoostEnded : Event
    {
        public BoostEnded(Item item) { Item = item; }
        public Item Item { get; }
    }
}
