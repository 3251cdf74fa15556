/*
 * Drives one character through real physics steps and checks how it bounces, falls, takes hits,
 * dies and wins. The constructor starts the attempt, creates the character, subscribes to its
 * bounces and steps once; most tests then lay a platform at angle 0, drop the character and let
 * time pass. Outcomes are read from the character itself, from the recorded bounce strengths and
 * from the attempt's stats. The clock and the physics belong to the shared world, which is
 * disposed after each test.
 */
using System.Numerics;
using Assets.Scripts.Events;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Game.Tests.Level;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using Quellmoor.Scenes;

namespace Quellmoor.Game.Tests.Gameplay;

/// <summary>The character on real physics: bounce, fall limit, jumpers, damage, the battery, death and the finish.</summary>
public class PlayerControllerTests : IDisposable
{
    private readonly PlayWorld w = new(new() { [1] = TowerSketch.Level("########################").WithFinish(0) });
    private readonly RoundStats stats;
    private readonly PlayerController player;
    /// <summary>
    /// Strengths reported by Bounced, in order: 1 for a plain landing, the jumper's own strength on
    /// a jumper.
    /// </summary>
    private readonly List<float> bounces = new();

    public PlayerControllerTests()
    {
        stats = w.StartAttempt(1);
        player = LevelScene.CreatePlayer();
        player.Bounced += bounces.Add;
        // The character's start has to run before a test uses its body, which DropFrom and Vy take
        // as non-null.
        w.Host.Step(1);
    }

    public void Dispose() => w.Dispose();

    private float Vy => player.body!.velocity.Y;

    /// <summary>A platform sector under the character's circle at angle 0, its top at <paramref name="top"/>.</summary>
    private static GameObject Platform(string tag = TowerTemplates.SOLID, float top = 0)
    {
        var root = new GameObject("Platform");
        root.transform.position = new Vector3(0, top, 0);
        TowerTemplates.WedgeCollider(root.transform, tag);
        return root;
    }

    /// <summary>
    /// The height is that of the character's centre, so resting on a top at 0 means y is about
    /// BALL_RADIUS, not 0.
    /// </summary>
    private void DropFrom(float y) => player.body!.position = new Vector3(TowerGeometry.PLAYER_RADIUS, y, 0);

    [Fact]
    public void Landing_sets_the_jump_velocity_and_the_bounce_repeats_about_twice_a_second()
    {
        Platform();
        DropFrom(2);
        var highest = float.MinValue;
        var lowest = float.MaxValue;
        w.Seconds(0.8f); // first landing
        // Forgetting the first landing leaves a clean count: speed 5 against gravity 20 gives 2 ·
        // 5 / 20 = 0.5 s a bounce, so about four in two seconds.
        bounces.Clear();
        for (var i = 0; i < 200; i++)
        {
            w.Host.Step(1);
            highest = Math.Max(highest, player.transform.position.Y);
            lowest = Math.Min(lowest, player.transform.position.Y);
        }
        Assert.InRange(bounces.Count, 3, 5);                 // 2 s of bouncing
        Assert.All(bounces, m => Assert.Equal(1f, m));
        Assert.InRange(lowest, TowerGeometry.BALL_RADIUS - 0.05f, TowerGeometry.BALL_RADIUS + 0.05f);
        Assert.InRange(highest - lowest, 0.55f, 0.7f);       // 5² / (2 · 20)
    }

    [Fact]
    public void A_falling_character_never_moves_down_faster_than_the_fall_limit()
    {
        // At about 6 units a second, two seconds use up some 12 of the 40 units, so no landing
        // cuts the measurement short.
        DropFrom(40);
        var last = player.transform.position.Y;
        var fastest = 0f;
        // Measured per physics step rather than per frame, as the two can differ in length: a drop
        // of 0.12 in 0.02 s is 6 units a second.
        void Stepped()
        {
            var y = player.transform.position.Y;
            fastest = Math.Max(fastest, (last - y) / 0.02f);
            last = y;
        }
        w.Host.Runtime.FixedStepped += Stepped;
        w.Seconds(2f);
        w.Host.Runtime.FixedStepped -= Stepped;
        Assert.True(fastest <= 6f + 0.05f, $"fell at {fastest} units a second");
        Assert.True(fastest > 5.9f, "the fall should reach its limit");
    }

    [Fact]
    public void A_landing_on_a_jumper_bounces_by_its_strength()
    {
        var pad = Platform();
        pad.AddComponent<Jumper>().strength = 2;
        DropFrom(1.2f);
        w.Seconds(0.5f);
        Assert.Equal(2f, Assert.Single(bounces));
        // Twice the speed gives four times the rise: 10² / (2 · 20) = 2.5 units against 0.625 for
        // a plain bounce.
        Assert.True(player.transform.position.Y > 1.5f, "a double-speed bounce rises well above a normal one");
    }

    [Fact]
    public void Touching_a_jumper_from_the_side_neither_bounces_nor_springs_it()
    {
        // a jumper block standing at the character's height, the character sliding into its side
        var pad = Platform(top: 1);
        pad.AddComponent<Jumper>().strength = 2;
        pad.transform.localRotation = MathUtil.Yaw(20);
        var body = player.body!;
        body.constantForce = Vector3.Zero;
        DropFrom(0.6f);
        // The identity rotation leaves the vector as it is: 3 units a second along -Z with no
        // height speed, so Vy should stay near 0.
        body.velocity = Vector3.Transform(new Vector3(0, 0, -3), Quaternion.Identity); // towards higher angles
        w.Seconds(0.6f);
        Assert.Empty(bounces);
        Assert.True(Math.Abs(Vy) < 0.5f, $"the side contact changed the height speed to {Vy}");
    }

    /// <summary>
    /// The accepted spacing lies between 0.04 and 0.06 s. An ignored hit leaves the battery at 2
    /// and running; an accepted second one takes it from 2 straight to 0.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 2, true)]   // the second hit is too soon: one hit taken
    [InlineData(0.06f, 0, false)]  // two hits: the battery of three is spent
    public void Hits_closer_than_the_hit_spacing_count_once(float apart, int hitsLeft, bool batteryRuns)
    {
        player.AddBonus(BonusType.Battery);
        Assert.Equal(3, player.invincibilityHits);
        player.TakeDamage(null, 1);
        w.Seconds(apart);
        player.TakeDamage(null, 1);
        Assert.Equal(hitsLeft, player.invincibilityHits);
        Assert.Equal(batteryRuns, player.invincibilityTimer.IsRunning);
        Assert.True(player.alive);
    }

    [Fact]
    public void A_battery_of_three_takes_a_hit_ends_on_the_second_and_the_third_kills()
    {
        player.AddBonus(BonusType.Battery);
        player.TakeDamage(null, 1);
        Assert.Equal(2, player.invincibilityHits);
        // The pause is longer than the hit spacing, so the next hit is accepted instead of being
        // merged with the last.
        w.Seconds(0.1f);
        player.TakeDamage(null, 1);
        Assert.Equal(0, player.invincibilityHits);
        Assert.False(player.invincibilityTimer.IsRunning);
        Assert.True(player.alive);
        w.Seconds(0.1f);
        player.TakeDamage(null, 1);
        Assert.False(player.alive);
        Assert.Equal(RoundStats.DIED, stats.Result);
    }

    [Fact]
    public void The_battery_runs_out_after_its_time()
    {
        player.AddBonus(BonusType.Battery);
        w.Seconds(4.9f);
        Assert.Equal(3, player.invincibilityHits);
        Assert.InRange(stats.BatteryTimeLeft, 0.001f, 0.05f);
        // From 4.9 to 5.1 s the hits drop from 3 to 0 without any damage: time alone ends the
        // battery.
        w.Seconds(0.2f);
        Assert.Equal(0, player.invincibilityHits);
    }

    [Fact]
    public void Landing_on_a_toxic_platform_kills_and_ends_the_attempt_once()
    {
        Platform(TowerTemplates.BAD);
        w.Session.player = player;
        DropFrom(1.5f);
        w.Seconds(1f);
        Assert.False(player.alive);
        Assert.True(player.IsDestroyed);
        Assert.Empty(bounces);
        Assert.Equal(RoundStats.DIED, stats.Result);
        // The stats outlive the destroyed character and keep its height at death, about one ball
        // radius above the platform's top at 0.
        Assert.InRange(stats.PosY, 0.3f, 0.6f);
    }

    [Fact]
    public void Touching_the_finish_wins_without_a_bounce_and_ends_the_boosts_after_the_win()
    {
        var finish = Platform(TowerTemplates.FINISH);
        // Stays at -5 if the magnet never ends. The listener copies the result at the moment of
        // the event, which proves the win was recorded first.
        var resultWhenMagnetEnded = -5;
        EventManager.Instance.AddListener<GameEvents.BoostEnded>(_ => resultWhenMagnetEnded = stats.Result);
        player.AddBonus(BonusType.Magnet);
        DropFrom(1.2f);
        w.Seconds(0.6f);
        Assert.Equal(RoundStats.WON, stats.Result);
        Assert.Empty(bounces);
        Assert.Equal(RoundStats.WON, resultWhenMagnetEnded);
        Assert.False(player.magnetTimer.IsRunning);
        _ = finish;
    }

    [Fact]
    public void A_second_magnet_restarts_the_first_at_full_time_and_is_announced_again()
    {
        var announced = new List<int>();
        EventManager.Instance.AddListener<GameEvents.UseBoost>(e => announced.Add(e.Time));
        player.AddBonus(BonusType.Magnet);
        Assert.Equal(4f, player.collectSphere!.radius);
        w.Seconds(3f);
        player.AddBonus(BonusType.Magnet);
        // Three seconds into a six-second magnet, the second one gives 6 again, neither the 3 left
        // over nor a sum of 9.
        Assert.Equal(6f, player.magnetTimer.duration, 2);
        Assert.Equal([6, 6], announced);
        w.Seconds(6.1f);
        Assert.Equal(1f, player.collectSphere.radius);
    }
}
