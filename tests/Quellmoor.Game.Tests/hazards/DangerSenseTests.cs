using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Game.Tests.Hazards;

/// <summary>The autopilot's eye for moving dangers and the cells its plan keeps away from.</summary>
public class DangerSenseTests : PlayWorld
{
    /// <summary>A danger that stands where it is put and moves as told.</summary>
    private sealed class Fake : Component, IMovingDanger
    {
        public float sector, height, speed, reach = 0.5f;
        protected override void OnEnable() => DangerMap.Add(this);
        protected override void OnDisable() => DangerMap.Remove(this);
        public bool TryGetDanger(out Danger danger)
        {
            var at = Vector3.Transform(new Vector3(HazardTemplates.RING_RADIUS, height, 0), MathUtil.Yaw(-15f * sector));
            danger = new Danger(at, reach, speed, this);
            return true;
        }
    }

    private Fake Danger(float sector, int layer, float speed = 0, float above = 0.5f)
    {
        var f = new GameObject("Danger").AddComponent<Fake>();
        f.sector = sector;
        f.height = -2f * layer + above;
        f.speed = speed;
        return f;
    }

    /// <summary>Rows of 24 sectors: '#' platform, '.' gap, '|' wall, 'x' toxic, '&lt;' or '&gt;' a shooter.</summary>
    private static LevelData Level(params string[] rows)
    {
        var level = new LevelData { index = 1 };
        foreach (var row in rows)
        {
            var layer = new LayerData();
            for (var k = 0; k < 24; k++)
                layer.sectors[k] = row[k] switch
                {
                    '.' => SectorType.Absent, '|' => SectorType.SideWall, 'x' => SectorType.Danger,
                    '<' => SectorType.ShooterLeft, '>' => SectorType.ShooterRight, _ => SectorType.Basic,
                };
            level.layers.Add(layer);
        }
        return level;
    }

    private const float Y0 = 0.6f; // a character bouncing on the top layer

    [Fact]
    public void A_bullet_coming_head_on_sends_the_character_to_the_gap_behind_it()
    {
        var plan = new AutopilotPlan(Level(
            "##########.#############",
            "########################"));
        // the character over sector 5 wants the gap at 10; a bullet comes from sector 8 towards it
        Danger(8, 0, speed: 45); // +45°/s is towards lower sectors
        Host.Step(1);
        var safer = DangerSense.Adjust(plan, 0, 5, 10, 1, Autopilot.FOOT, Y0);
        Assert.NotNull(safer);
        Assert.Equal(-1, safer!.Value.direction);
        Assert.True(DangerSense.Rel(5, safer.Value.target) < 0, $"it runs away from the bullet, to {safer.Value.target}");
    }

    [Fact]
    public void A_danger_on_the_way_is_waited_for_and_one_behind_is_no_reason_to_stop()
    {
        var plan = new AutopilotPlan(Level(
            "##########.#############",
            "########################"));
        var cat = Danger(8, 0);
        Host.Step(1);
        Assert.Equal((5, 0), DangerSense.Adjust(plan, 0, 5, 10, 1, Autopilot.FOOT, Y0));
        cat.sector = 2;
        Assert.Null(DangerSense.Adjust(plan, 0, 5, 10, 1, Autopilot.FOOT, Y0));
    }

    [Fact]
    public void A_fall_waits_while_a_danger_is_under_the_gap_and_not_while_it_is_elsewhere()
    {
        var plan = new AutopilotPlan(Level(
            "##########.#############",
            "########################",
            "########################"));
        var below = Danger(10.3f, 1); // in the band under the gap
        Host.Step(1);
        Assert.Equal((9, 0), DangerSense.Adjust(plan, 0, 9, 10, 1, Autopilot.FOOT, Y0));
        below.sector = 17;
        Assert.Null(DangerSense.Adjust(plan, 0, 9, 10, 1, Autopilot.FOOT, Y0));
    }

    [Fact]
    public void Just_after_a_fall_the_character_does_not_move_sideways_until_it_is_clear_of_the_layer_it_fell_through()
    {
        var plan = new AutopilotPlan(Level(
            "##########.#############",
            "########################"));
        Assert.Equal((10, 0), DangerSense.Adjust(plan, 1, 10, 4, -1, Autopilot.FOOT, y: -0.5f));
        Assert.Null(DangerSense.Adjust(plan, 1, 10, 4, -1, Autopilot.FOOT, y: -1.4f));
    }

    [Fact]
    public void A_firing_lane_up_to_its_wall_is_kept_clear_and_a_lane_nothing_stops_is_left_alone()
    {
        // layer 0: a left-hand shooter at 8 fires towards lower sectors, a wall at 4 stops its bullets
        // layer 1: a shooter whose bullets nothing stops
        var level = Level(
            "####|###<#..############",
            "##>########.############",
            "###########.############");
        var plan = new AutopilotPlan(level);
        DangerSense.MarkStaticDangers(plan, level);
        for (var k = 5; k <= 8; k++) Assert.True(plan.IsAvoided(0, k), $"sector {k} is in the lane");
        Assert.False(plan.IsAvoided(0, 4));
        Assert.False(plan.IsAvoided(0, 9));
        Assert.Equal("", string.Join(",", Enumerable.Range(0, 24).Where(k => plan.IsAvoided(1, k))));
        Assert.True(plan.Cost(0, 12) < AutopilotPlan.UNREACHABLE, "the way down stays open");
    }
}
