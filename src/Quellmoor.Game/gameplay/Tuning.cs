namespace Quellmoor.Gameplay;

/// <summary>
/// The static data's tuning values that gameplay reads, in one place. Until the static data is loaded every value
/// is its default: scores 0, power-up durations 0, a battery that absorbs one hit.
/// </summary>
internal static class Tuning
{
    public sealed class Values
    {
        public int ScorePerOneMoney, ScoreForBox, ScoreForKillCat, ScoreForKillSpider, ScoreForTime;
        public float RadiusMagnet;
        public int TimeMagnet, TimeBattery, BatteryPower;
        public float SpeedMovingPlatform, WaitTimeMovingPlatform, SpeedBadBoxPlatform, WaitBadBoxPlatform;
        public float SpikeExpand, SpikeHidden, ShooterWait, ShooterSpeed;
    }

    /// <summary>The source of the values; null when there is no static data.</summary>
    public static Func<Values?> Source { get; set; } = () => null;

    public static Values? Current => Source();

    /// <summary>The theme and ball skin (1-based) an attempt at a level uses.</summary>
    public static Func<int, int> ThemeSkinId { get; set; } = _ => 1;
    public static Func<int, int> BallSkinId { get; set; } = _ => 1;

    public static Func<string> PlayerName { get; set; } = () => "";
    public static Func<string> RandomBotName { get; set; } = () => "";
}
