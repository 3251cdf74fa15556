using Newtonsoft.Json;

namespace Quellmoor.Data;

/// <summary>The tuning block of the static data ("sett"). A member the document leaves out keeps its default.</summary>
public sealed class Settings
{
    [JsonProperty("radius_magnet")] public float RadiusMagnet { get; set; }
    /// <summary>Seconds.</summary>
    [JsonProperty("time_magnet")] public int TimeMagnet { get; set; }
    /// <summary>Seconds.</summary>
    [JsonProperty("time_battery")] public int TimeBattery { get; set; }
    /// <summary>Degrees per second.</summary>
    [JsonProperty("speed_mooving_platform")] public float SpeedMovingPlatform { get; set; }
    [JsonProperty("wait_time_mooving_platform")] public float WaitTimeMovingPlatform { get; set; }
    /// <summary>Degrees per second.</summary>
    [JsonProperty("speed_bad_box_platform")] public float SpeedBadBoxPlatform { get; set; }
    [JsonProperty("wait_bad_box_platform")] public float WaitBadBoxPlatform { get; set; }
    [JsonProperty("spike_expend")] public float SpikeExpand { get; set; }
    [JsonProperty("spike_hiden")] public float SpikeHidden { get; set; }
    [JsonProperty("shooter_wait")] public float ShooterWait { get; set; }
    /// <summary>Degrees per second.</summary>
    [JsonProperty("shooter_speed")] public float ShooterSpeed { get; set; }
    /// <summary>Energy capacity given to a new record.</summary>
    [JsonProperty("max_energy")] public int MaxEnergy { get; set; }
    /// <summary>Seconds to refill one unit of energy.</summary>
    [JsonProperty("energy_refil_time")] public int EnergyRefillTime { get; set; }
    [JsonProperty("score_money1")] public int ScorePerOneMoney { get; set; }
    /// <summary>Hits the battery absorbs.</summary>
    [JsonProperty("battery_power")] public int BatteryPower { get; set; }
    [JsonProperty("score_box")] public int ScoreForBox { get; set; }
    [JsonProperty("score_kills_cat")] public int ScoreForKillCat { get; set; }
    [JsonProperty("score_kills_spider")] public int ScoreForKillSpider { get; set; }
    [JsonProperty("score_time")] public int ScoreForTime { get; set; }
    /// <summary>Minimum seconds between two interstitial adverts.</summary>
    [JsonProperty("time_between_interstitial")] public int TimeBetweenInterstitial { get; set; }
    /// <summary>Level from which the player is asked for a name.</summary>
    [JsonProperty("show_windows_name")] public int ShowEnterNameWindowLevel { get; set; }
    /// <summary>Address of the terms document.</summary>
    [JsonProperty("gdpr_term1")] public string gdpr_term1 { get; set; } = "";
    /// <summary>Address of the privacy policy.</summary>
    [JsonProperty("gdpr_term2")] public string gdpr_term2 { get; set; } = "";
    /// <summary>Whether the consent window may be shown; the server's update answer overwrites it at run time.</summary>
    [JsonProperty("NeedGDPRFromServer")] public bool NeedGDPRFromServer { get; set; } = true;
}
