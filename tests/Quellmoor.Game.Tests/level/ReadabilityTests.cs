using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Game.Tests.Gameplay;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using Quellmoor.Scenes;
using Xunit.Abstractions;

namespace Quellmoor.Game.Tests.Level;

/// <summary>
/// Whether a newcomer can read the tower: level 1's first frame in the window's 540×960 shape (drawn at half that size
/// to keep the test quick), in flat sector codes,
/// shows the gaps of the two layers under the character that face the camera (within 60° either side) — in every
/// theme, at the spawn turn and at every other turn of the tower in 15° steps.
/// </summary>
public class ReadabilityTests(ITestOutputHelper output)
{
    public const int WIDTH = 270, HEIGHT = 480;
    /// <summary>Pixels of an opening that must be seen through for the gap to count as shown (40 at full size).</summary>
    public const int SHOWN_PIXELS = 10;

    public static TheoryData<int> Themes()
    {
        var data = new TheoryData<int>();
        for (var t = 1; t <= ThemePalette.BuiltIn.Length; t++) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Three_quarters_of_the_gaps_facing_the_camera_show_in_the_first_frame_of_level_1(int theme)
    {
        var pack = LevelPack.Load();
        using var w = new PlayWorld(new() { [1] = pack[1] }, frame: 1f / 60f);
        w.Host.Runtime.Scenes.Register(BuildScenes.GameScene, LevelScene.Build);
        Tuning.ThemeOverride = theme;
        try
        {
            w.Session.LevelStart(new RoundStats(1));
            Assert.True(w.Host.StepUntil(() => w.Session.player is not null, 60), "the level did not build");
            w.Host.Step(1);
            var tower = Engine.Core.Object.FindObjectOfType<TowerEditor>()!;
            var rotator = Engine.Core.Object.FindObjectOfType<TowerRotator>()!;
            var camera = Camera.main!;

            var first = Count(camera, tower, w.Session.player!.transform);
            int shown = first.shown, facing = first.facing;
            for (var turn = 1; turn < 24; turn++)
            {
                rotator.HardRotate(15);
                var (s, f) = Count(camera, tower, w.Session.player!.transform);
                shown += s;
                facing += f;
            }
            output.WriteLine($"theme {theme}: first frame {first.shown} of {first.facing} gaps facing the camera show; " +
                             $"over 24 turns {shown} of {facing} ({100.0 * shown / Math.Max(1, facing):F0}%)");
            Assert.True(facing > 0, "no gap faced the camera at any turn");
            Assert.True(first.shown * 4 >= first.facing * 3, $"first frame: {first.shown} of {first.facing} gaps show");
            Assert.True(shown * 4 >= facing * 3, $"over the turns: {shown} of {facing} gaps show");
        }
        finally { Tuning.ThemeOverride = null; }
    }

    /// <summary>Gaps of the two layers under the character within 60° of the camera, and how many of them show.</summary>
    private static (int shown, int facing) Count(Camera camera, TowerEditor tower, Transform player)
    {
        var picture = SectorPicture.Take(camera, tower, WIDTH, HEIGHT);
        var feet = player.position.Y - TowerGeometry.BALL_RADIUS;
        var camAt = MathF.Atan2(camera.transform.position.Z, camera.transform.position.X);
        int shown = 0, facing = 0;
        foreach (var layer in tower.layers.Where(l => l.transform.position.Y < feet).Take(2))
        {
            var sectors = layer.layerData!.sectors;
            for (var k = 0; k < sectors.Length; k++)
            {
                var kind = SectorKinds.Of(sectors[k]);
                if (kind.platformSize)
                {
                    // a platform covers its own opening: the measure sees nothing through it
                    var through = picture.OpeningPixels(layer, k);
                    Assert.True(through == 0, $"layer {layer.position} sector {k} ({sectors[k]}): {through} pixels seen through a platform");
                    continue;
                }
                if (kind.floor != AutopilotPlan.Floor.Open || kind.deadly) continue;
                var centre = layer.transform.TransformPoint(Vector3.Transform(new Vector3(5.6f, 0, 0), MathUtil.Yaw(-k * 15f)));
                var off = MathF.Abs(Wrap(MathF.Atan2(centre.Z, centre.X) - camAt)) * MathUtil.Rad2Deg;
                if (off > 60) continue;
                facing++;
                if (picture.OpeningPixels(layer, k) >= SHOWN_PIXELS) shown++;
            }
        }
        return (shown, facing);
    }

    private static float Wrap(float radians) => MathF.IEEERemainder(radians, 2 * MathF.PI);
}
