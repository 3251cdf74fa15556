using Quellmoor.Data;
using Quellmoor.Engine.Storage;
using Quellmoor.Game.Tests.Data;
using Quellmoor.Platform;

namespace Quellmoor.Game.Tests.Platform;

/// <summary>
/// A started game (the data world) with the real platform holder over the house advert network and the desktop
/// analytics and messaging in a folder of the test's own. The network raises its events on a thread of their own,
/// which the test waits for, so each event is in the main-thread queue when the raise returns and reaches the game
/// at the next physics step, as it would from any network.
/// </summary>
public sealed class PlatformWorld : IDisposable
{
    public readonly DataWorld Data;
    public readonly string Folder = Directory.CreateTempSubdirectory("quellmoor-platform-").FullName;
    public readonly HouseAdSettings Ads = new() { LoadSeconds = 1, RewardSeconds = 10, InterstitialCloseAfter = 3, Seed = 5 };
    public readonly List<int> RaiseThreads = new();
    public PlatformMobile Mobile { get; private set; } = null!;
    public HouseAdNetwork Network { get; private set; } = null!;
    public DesktopAttributionSdk Attribution { get; private set; } = null!;
    public DesktopAnalyticsSdk Analytics { get; private set; } = null!;
    public DesktopMessaging Messaging { get; private set; } = null!;

    public PlatformWorld(Action<HouseAdSettings>? configure = null, IAdNetwork? network = null, long maxBytes = EventLogFile.DEFAULT_MAX_BYTES,
        DependencyStatus dependencies = DependencyStatus.Available)
    {
        Data = new DataWorld(new MemorySettingsStore());
        configure?.Invoke(Ads);
        Network = new HouseAdNetwork(Ads, OnOtherThread);
        Attribution = new DesktopAttributionSdk(Path.Combine(Folder, "Analytics"), maxBytes);
        Analytics = new DesktopAnalyticsSdk(Path.Combine(Folder, "Analytics"), maxBytes);
        Messaging = new DesktopMessaging(Path.Combine(Folder, "Messaging"), findNotifier: () => null);
        var services = new PlatformServices
        {
            AdNetwork = network ?? Network, Attribution = Attribution, Analytics = Analytics, Messaging = Messaging,
            Identifiers = new NoIdentifiers(),
        };
        Mobile = Data.Game.gameObject.Add(new PlatformMobile(services));
        Data.Game.Services.Mobile.Use(Mobile);
        // an answer that is there at once continues at once, on this (the main) thread
        GameFirebase.Instance.CheckAndFixDependencies = () => Task.FromResult(dependencies);
        Mobile.Init();
        Data.Host.Step(2);
    }

    /// <summary>The records of one partner's event file (and its older generations), oldest first, each line parsed.</summary>
    public List<Newtonsoft.Json.Linq.JObject> Events(EventLogFile file)
    {
        var lines = new List<Newtonsoft.Json.Linq.JObject>();
        for (var n = file.Keep; n >= 0; n--)
        {
            if (!File.Exists(file.Generation(n))) continue;
            foreach (var line in File.ReadAllLines(file.Generation(n)))
                lines.Add(Newtonsoft.Json.Linq.JObject.Parse(line));
        }
        return lines;
    }

    public List<string> EventNames(EventLogFile file) => Events(file).Select(e => (string)e["event"]!).ToList();

    private sealed class NoIdentifiers : IDeviceIdentifiers
    {
        public void RequestAdvertisingIdentifier(Action<string, bool, string?> answer) => answer("", false, "none here");
    }

    public void OnOtherThread(Action raise)
    {
        var t = new Thread(() => raise());
        t.Start();
        t.Join();
        lock (RaiseThreads) RaiseThreads.Add(t.ManagedThreadId);
    }

    public MobileAdvertising Advertising => Mobile.Advertising;

    /// <summary>Real (and game) time passes; the host steps at its fixed frame.</summary>
    public void Seconds(float s) => Data.Host.Advance(s);

    public void Dispose()
    {
        Messaging.Dispose();
        Data.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
