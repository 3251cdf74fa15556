using Quellmoor.Data;

namespace Quellmoor.Platform;

/// <summary>Reserved for the game-services sign-in; nothing is signed in.</summary>
public sealed class GooglePlayGames { }

public sealed class MobileSocial
{
    public GooglePlayGames GooglePlayGames { get; } = new();
}

/// <summary>
/// The holder of the platform services on the <c>Game</c> object (<c>Game.Mobile</c>). At its creation it makes
/// the social holder, adds the advertising component (which starts on the next frame), makes the analytics (which
/// registers its partners) and the notifications; <see cref="Init"/> then starts analytics, then notifications.
/// </summary>
public sealed class PlatformMobile : Component, IPlatformMobile
{
    public MobileSocial Social { get; private set; } = null!;
    public MobileAdvertising Advertising { get; private set; } = null!;
    public MobileAnalytics Analytics { get; private set; } = null!;
    public MobileNotifications Notifications { get; private set; } = null!;

    IAdvertising IPlatformMobile.Advertising => Advertising;
    IGameAnalytics IPlatformMobile.Analytics => Analytics;

    private readonly PlatformServices services;

    public PlatformMobile() : this(new PlatformServices()) { }

    /// <summary>With the outside services to use (added with <c>gameObject.Add(new PlatformMobile(services))</c>).</summary>
    public PlatformMobile(PlatformServices services) => this.services = services;

    protected override void Awake()
    {
        var s = services;
        Social = new MobileSocial();
        Advertising = gameObject.AddComponent<MobileAdvertising>();
        Advertising.network = s.AdNetwork;
        Analytics = new MobileAnalytics(s.Attribution, s.Analytics, s.Identifiers);
        Notifications = new MobileNotifications(s.Messaging);
    }

    public void Init()
    {
        Analytics.Init();
        Notifications.Init();
    }

    protected override void OnDestroy() => (Notifications?.Messaging as IDisposable)?.Dispose();
}

/// <summary>The outside services the platform holder works with; each left null is the desktop's own.</summary>
public sealed class PlatformServices
{
    public IAdNetwork? AdNetwork { get; init; }
    public IAttributionSdk? Attribution { get; init; }
    public IAnalyticsSdk? Analytics { get; init; }
    public IDeviceIdentifiers? Identifiers { get; init; }
    public IMessagingSdk? Messaging { get; init; }
}
