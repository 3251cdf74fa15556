/*
 * Checks what the analytics partners write to their event files when levels end, adverts finish or
 * the server sends events. Game actions and HandleServerEvents go in through a PlatformWorld, and
 * the tests read the results back from the files of w.Attribution (AppsFlyer) and w.Analytics
 * (Firebase). The other tests cover trouble: malformed events, disabled partners, full or
 * unwritable files, and services that do not start. Those that need a different setup dispose the
 * world and build another before doing anything else.
 */
using Newtonsoft.Json.Linq;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Storage;
using Quellmoor.Gameplay;
using Quellmoor.Platform;

namespace Quellmoor.Game.Tests.Platform;

/// <summary>What reaches each partner's event file, and that analytics never disturbs the game.</summary>
public class AnalyticsTests : IDisposable
{
    private PlatformWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Reads the file anew at each access, so the names reflect what has been written up to that
    /// moment, in order.
    /// </summary>
    private List<string> AppsFlyer => w.EventNames(w.Attribution.File);
    private List<string> Firebase => w.EventNames(w.Analytics.File);

    /// <summary>
    /// Level 10 is a multiple of five and adds "mapend_10" for Firebase; level 11 adds nothing.
    /// AppsFlyer gets the plain event in both cases.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { "mapend", "mapend_10" })]
    [InlineData(11, new[] { "mapend" })]
    public void A_won_level_reports_mapend_to_both_partners_and_every_fifth_level_to_the_product_partner(int level, string[] firebase)
    {
        w.Data.Game.LevelEnd(new RoundStats(level) { Result = RoundStats.WON });
        // The lost round must add no event, so the lists below hold the won round alone.
        w.Data.Game.LevelEnd(new RoundStats(level) { Result = RoundStats.DIED });
        Assert.Equal(["mapend"], AppsFlyer);
        Assert.Equal(firebase, Firebase);
        var mapend = w.Events(w.Attribution.File).Single();
        // The values are strings, and "level" is "1" for both test cases, so it does not repeat
        // the number of the level won.
        Assert.Equal(new JObject { ["level"] = "1", ["rs"] = "1" }, mapend["values"]);
    }

    [Fact]
    public void Watched_adverts_are_reported_and_every_fifth_rewarded_video_counts_on_the_device()
    {
        for (var i = 0; i < 10; i++) w.Data.Run(new AdFinishOperation(new AdFinishOperation.Request { adid = UserAdType.COINS_X2.Id, data = 0 }));
        // An advert of another placement, which must leave the counts at ten.
        w.Data.Run(new AdFinishOperation(new AdFinishOperation.Request { adid = UserAdType.LEVEL_LOSE.Id }));
        Assert.Equal(Enumerable.Repeat("af_ad_watched", 10), AppsFlyer);
        // The prefix picks out the milestones, which come at the 5th and 10th video;
        // "af_ad_watched" does not match it.
        Assert.Equal(["ad_rwrd_watch_5", "ad_rwrd_watch_10"], Firebase.Where(e => e.StartsWith("ad_rwrd")));
        Assert.Equal(10, Firebase.Count(e => e == "af_ad_watched"));
        Assert.Equal("3", (string)w.Events(w.Attribution.File)[0]["values"]!["id"]!);
        // The count is kept in PlayerPrefs, so the milestones carry on from it after a restart.
        Assert.Equal(10, PlayerPrefs.GetInt(MobileAnalytics.AD_RWRD_WATCH));
    }

    [Fact]
    public void Server_events_reach_the_partner_their_code_names_without_the_servers_own_parameter()
    {
        // Covers the shapes a server event may take: parameters with the key "1", which is removed
        // before writing, parameters that are null, and no parameters at all. The "facebook" code
        // has no partner and ends in a warning.
        var events = JObject.Parse("""
        {
          "firebase": [ { "ev_name": "level_pack", "ev_data": { "1": "internal", "pack": "spring" } } ],
          "appsflyer": [ { "ev_name": "af_purchase_hint", "ev_data": null }, { "ev_name": "second" } ],
          "facebook": [ { "ev_name": "nowhere" } ]
        }
        """);
        w.Data.Game.Services.Mobile.Required.Analytics.HandleServerEvents(events.Properties().ToDictionary(p => p.Name, p => (JToken?)p.Value));
        Assert.Equal(["af_purchase_hint", "second"], AppsFlyer);
        var fb = w.Events(w.Analytics.File).Single();
        Assert.Equal("level_pack", (string)fb["event"]!);
        Assert.Equal(new JObject { ["pack"] = "spring" }, fb["params"]);
        Assert.True(w.Data.Logged("[Analytics] Unknow ServerCode facebook", LogType.Warning));
    }

    [Fact]
    public void A_malformed_server_event_is_a_warning_and_the_other_partners_still_get_theirs()
    {
        // A string where a list is expected makes Firebase's handling fail; the failure must stay
        // within that partner.
        var events = new Dictionary<string, JToken?> { ["firebase"] = new JValue("not a list"), ["appsflyer"] = JArray.Parse("""[{"ev_name":"ok"}]""") };
        w.Mobile.Analytics.HandleServerEvents(events);
        Assert.Equal(["ok"], AppsFlyer);
        Assert.True(w.Data.Logged("[FirebaseAnalyticsPartner] Error HandleServerEvent", LogType.Warning));
    }

    [Fact]
    public void A_disabled_partner_takes_its_server_events_silently()
    {
        w.Mobile.Analytics.Partners.Remove(AnalyticsPartnerType.Firebase);
        // Removing the partner is not enough: marking it as disabled is what makes its events pass
        // without a "Not found Partner" message.
        w.Mobile.Analytics.AddDisabledPartner(AnalyticsPartnerType.Firebase);
        w.Mobile.Analytics.HandleServerEvents(new Dictionary<string, JToken?> { ["firebase"] = JArray.Parse("""[{"ev_name":"x"}]""") });
        Assert.True(w.Data.Logged("[MobileAnalytics] Disable Partner Firebase"));
        Assert.False(w.Data.Logged("[Analytics] Not found Partner"));
        Assert.Empty(Firebase);
    }

    [Fact]
    public void Files_rotate_at_their_size_limit_and_every_line_of_every_generation_is_json()
    {
        w.Dispose();
        // A limit of 600 bytes holds just a few events, so 40 of them force several rotations.
        w = new PlatformWorld(maxBytes: 600);
        for (var i = 0; i < 40; i++) w.Data.Game.LevelEnd(new RoundStats(i + 1) { Result = RoundStats.WON });
        var file = w.Attribution.File;
        Assert.True(File.Exists(file.Generation(1)), "the file was never rotated");
        for (var n = 0; n <= file.Keep; n++)
            if (File.Exists(file.Generation(n))) Assert.True(new FileInfo(file.Generation(n)).Length <= 600, $"generation {n} outgrew the limit");
        // Generations beyond Keep are deleted, which bounds the disk space used.
        Assert.False(File.Exists(file.Generation(file.Keep + 1)));
        var kept = w.Events(file);
        // At most 39 of the 40 events remain, which shows that the oldest were discarded along
        // with their file.
        Assert.InRange(kept.Count, 5, 39);
        Assert.All(kept, e => Assert.Equal("mapend", (string)e["event"]!));
    }

    [Theory]
    [InlineData("a file where the folder should be")]
    [InlineData("a full disk")]
    public void A_file_that_cannot_be_written_drops_its_events_with_one_warning_and_no_exception(string trouble)
    {
        // An ordinary file, so no folder can be created beneath it and the path built on it cannot
        // be opened.
        var blocker = Path.Combine(w.Folder, "blocker");
        File.WriteAllText(blocker, "");
        // On Linux, /dev/full can be opened but refuses writes as if no space were left.
        var path = trouble == "a full disk" ? "/dev/full" : Path.Combine(blocker, "Analytics", "appsflyer.jsonl");
        if (trouble == "a full disk" && !File.Exists(path)) return; // a system without a full device to write to
        var file = new EventLogFile(path);
        for (var i = 0; i < 5; i++) file.Append(new JObject { ["event"] = "mapend" });
        // Each of the five events counts as dropped, while the warning is logged once and not per
        // event.
        Assert.Equal(5, file.Dropped);
        Assert.Single(w.Data.Log, l => l.type == LogType.Warning && l.message.Contains("cannot write"));
    }

    [Fact]
    public void When_its_services_cannot_start_the_product_partner_drops_its_own_events_but_passes_server_events_on()
    {
        w.Dispose();
        w = new PlatformWorld(dependencies: DependencyStatus.UnavailableMissing);
        Assert.True(w.Data.Logged("[GameFirebase] Could not resolve all Firebase dependencies: UnavailableMissing", LogType.Error));
        Assert.False(GameFirebase.Instance.IsInitialized);
        // Level 5 would normally give Firebase both "mapend" and "mapend_5", so this tries its own
        // events while AppsFlyer must still receive its copy.
        w.Data.Game.LevelEnd(new RoundStats(5) { Result = RoundStats.WON });
        w.Mobile.Analytics.HandleServerEvents(new Dictionary<string, JToken?> { ["firebase"] = JArray.Parse("""[{"ev_name":"from_server"}]""") });
        Assert.Equal(["mapend"], AppsFlyer);
        Assert.True(w.Data.Logged("[FirebaseAnalyticsPartner] Error HandleEvent not firebaseInitialized"));
        // For a server event both lines appear: the missing start is reported, and the event is
        // handled by name all the same.
        Assert.True(w.Data.Logged("[FirebaseAnalyticsPartner] Error HandleServerEvent not firebaseInitialized"));
        Assert.True(w.Data.Logged("[FirebaseAnalyticsPartner] HandleServerEvent from_server"));
        Assert.False(w.Data.Logged("Firebase Messaging Initialized"), "notifications started without their services");
    }
}
