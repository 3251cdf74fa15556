/*
 * Builds the level scene headless from small drawn levels and checks what ends up in the tower:
 * places, tags, layers, looks, object settings and session totals. A test draws rows with
 * TowerSketch, may add records to the layers, and passes the level to Build, which starts the
 * session, steps two frames and returns the TowerEditor. Build keeps its world in a field, so a
 * test can read the session's totals or run on only after calling it. Objects are found by angle:
 * sector k stands at -15 × k degrees wrapped to 360, so sector 1 is at 345. The theme test at the
 * end needs no world.
 */
using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Game.Tests.Gameplay;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using Quellmoor.Scenes;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Game.Tests.Level;

/// <summary>The level scene builds the tower of the level being played from its document.</summary>
public class TowerBuildTests : IDisposable
{
    /// <summary>
    /// Set by Build and null until then, so Dispose must accept a test that never built a tower.
    /// </summary>
    private PlayWorld? w;

    public void Dispose() => w?.Dispose();

    /// <summary>
    /// Starts the level as number 1 and returns its tower after two frames, so things that move
    /// have already moved a little. A null staticText gives a world without static settings.
    /// </summary>
    private TowerEditor Build(LevelData level, string? staticText = PlayWorld.StaticText)
    {
        // The world's level table and RoundStats both use 1 as the key, so the level has to carry
        // the same index.
        level.index = 1;
        w = new PlayWorld(new() { [1] = level }, staticText: staticText);
        // ShowStatus is static and outlives the test. The old value goes back in the finally block
        // even when the build throws, so later tests see it unchanged.
        var showStatus = LevelScene.ShowStatus;
        LevelScene.ShowStatus = false;
        try
        {
            // The scene has to be registered before LevelStart, whose scene is then built during
            // the steps.
            w.Host.Runtime.Scenes.Register(BuildScenes.GameScene, LevelScene.Build);
            w.Session.LevelStart(new RoundStats(1));
            w.Host.Step(2);
        }
        finally { LevelScene.ShowStatus = showStatus; }
        return GameObject.Find("Tower")!.GetComponent<TowerEditor>()!;
    }

    private static List<string> Names(Transform t) => t.Children.Select(c => c.gameObject.name).ToList();

    /// <summary>The objects built for sector k of a layer: the children turned to k × 15 degrees.</summary>
    private static List<GameObject> At(Layer layer, int k) => layer.transform.Children
        .Where(c => MathF.Abs(MathUtil.DeltaAngle(c.localEulerAngles.Y, MathUtil.Wrap360(-15f * k))) < 0.01f)
        .Select(c => c.gameObject).ToList();

    [Fact]
    public void Ten_layers_stand_two_apart_under_a_column_of_the_tower_s_height()
    {
        // Ten equal rows put the finish at -2 × 10 = -20, the height checked below.
        var level = TowerSketch.Level(Enumerable.Repeat("#####.##################", 10).ToArray()).WithFinish(5);
        level.spawnY = 1.2f;
        level.spawnRotation = 30;
        var tower = Build(level);

        Assert.Equal(Enumerable.Range(0, 10).Select(i => "Layer" + i), tower.layers.Select(l => l.name));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => -2f * i), tower.layers.Select(l => l.transform.localPosition.Y));
        Assert.All(tower.layers, l => Assert.Equal("Layer", l.gameObject.tag));
        Assert.Equal(20f, tower.axisBuilder!.height);
        // A column of height 20 gives (2 + 20 + 2) / 2 = 12 children.
        Assert.Equal((int)MathF.Ceiling((2 + 20 + 2) / 2f), tower.axisBuilder.transform.childCount);
        Assert.Equal(-20f, tower.finish!.transform.localPosition.Y);
        // the spawn: the character at its height, the camera seven above, the tower turned
        Assert.InRange(tower.player!.position.Y, 1.1f, 1.2f); // it has begun to fall
        Assert.Equal(30f, tower.GetComponent<TowerRotator>()!.Angle, 3);
        // The tower and the session must hold the same player object, or control and scoring would
        // part.
        Assert.Same(tower.player.GetComponent<PlayerController>(), w!.Session.player);
    }

    [Fact]
    public void A_platform_is_seen_from_above_only_where_nothing_platform_sized_stands_over_it()
    {
        // The upper row has a platform, a toxic platform, a gap and a jumper in sectors 0 to 3.
        // The lower row is full, so each of those has a platform under it to look at.
        var tower = Build(TowerSketch.Level(
            "#x.j....................",
            "########################").WithFinish(0));
        var top = tower.layers[0];
        var below = tower.layers[1];

        // The look is the name of the last child, so the order of children matters here. Single
        // also fails when a sector holds no object or more than one.
        string Look(Layer layer, int k) => At(layer, k).Single().transform.Children.Select(c => c.gameObject.name).Last();
        Assert.Equal("PlatformTop", Look(top, 0));    // the first layer always shows its top
        Assert.Equal("Platform", Look(below, 0));     // under a platform
        Assert.Equal("Platform", Look(below, 1));     // under a toxic platform
        Assert.Equal("PlatformTop", Look(below, 2));  // under a gap
        Assert.Equal("Platform", Look(below, 3));     // under a jumper
    }

    [Fact]
    public void Platforms_lie_on_layer_18_with_their_tags_and_bonuses_are_triggers_on_the_character_s_circle()
    {
        // Sectors 0 to 6 hold, in order, a platform, a toxic platform, a coin, a one-hit box, a
        // jumper, a magnet and a battery.
        var tower = Build(TowerSketch.Level("#xcwjmb.................").WithFinish(10));
        var layer = tower.layers[0];
        // Takes the first collider of the sector that is not a trigger, as only the solid one
        // carries the layer and tag checked here.
        Collider Solid(int k) => At(layer, k).Single().GetComponentsInChildren<Collider>().First(c => !c.isTrigger);

        Assert.Equal((18, "Solid"), (Solid(0).gameObject.layer, Solid(0).tag));
        Assert.Equal((18, "Bad"), (Solid(1).gameObject.layer, Solid(1).tag));
        Assert.Equal((18, "Tower"), (Solid(3).gameObject.layer, Solid(3).tag));
        Assert.NotNull(Solid(4).GetComponentInParent<Jumper>());
        foreach (var (k, type) in new[] { (2, BonusType.Coin), (5, BonusType.Magnet), (6, BonusType.Battery) })
        {
            var bonus = At(layer, k).Single().GetComponentInChildren<Bonus>()!;
            Assert.Equal(type, bonus.type);
            Assert.Equal("Bonus", bonus.tag);
            Assert.True(bonus.GetComponent<SphereCollider>()!.isTrigger);
            var p = bonus.transform.position;
            // Height is dropped and the distance from the world's vertical axis is measured, so a
            // bonus has to lie on the circle the character moves along, whatever its angle.
            Assert.Equal(TowerGeometry.PLAYER_RADIUS, new Vector2(p.X, p.Z).Length(), 3);
        }
        var finish = tower.finish!.GetComponentInChildren<Collider>()!;
        Assert.Equal((18, "Finish"), (finish.gameObject.layer, finish.tag));
    }

    [Fact]
    public void Unknown_sector_values_build_nothing_and_count_nowhere()
    {
        var level = TowerSketch.Level("c.......................").WithFinish(5);
        // The values are cast in by hand because TowerSketch throws on a character it does not
        // know. One lies above the known kinds and one below zero.
        level.layers[0].sectors[1] = (SectorType)99;
        level.layers[0].sectors[2] = (SectorType)(-1);
        var tower = Build(level);
        // The only child is the coin of sector 0, and it is also the only coin in the totals.
        Assert.Single(tower.layers[0].transform.Children);
        Assert.Equal(1, w!.Session.Stats!.TotalCoins);
    }

    [Fact]
    public void Boxes_break_in_one_or_two_hits()
    {
        // Sector 0 is the one-hit box and sector 1 the two-hit box.
        var level = TowerSketch.Level("wW......................").WithFinish(5);
        level.spawnRotation = 150; // the character falls far from the boxes
        var tower = Build(level);
        var once = At(tower.layers[0], 0).Single().GetComponent<WoodenBox>()!;
        var twice = At(tower.layers[0], 1).Single().GetComponent<WoodenBox>()!;
        once.Break();
        twice.Break();
        // The world runs a few frames after the hits before the state and the count are read.
        w!.Seconds(0.05f);
        Assert.True(once.IsDead);
        Assert.False(twice.IsDead);
        Assert.Equal(1, w.Session.Stats!.Boxes); // a box counts when it breaks, not when it is hit
        twice.Break();
        w.Seconds(0.05f);
        Assert.True(twice.IsDead);
        Assert.Equal(2, w.Session.Stats!.Boxes);
    }

    [Fact]
    public void Gifts_carry_their_bonus_and_count_into_the_totals()
    {
        var tower = Build(TowerSketch.Level("gGB.....................").WithFinish(5));
        // The query runs only when the assertion below reads it, while the world still stands.
        var types = Enumerable.Range(0, 3).Select(k => At(tower.layers[0], k).Single().GetComponentInChildren<Gift>()!.type);
        Assert.Equal([BonusType.Coin, BonusType.Magnet, BonusType.Battery], types);
        var s = w!.Session.Stats!;
        // The row has no loose bonuses, so each total of 1 comes from a gift alone.
        Assert.Equal((1, 1, 1), (s.TotalCoins, s.TotalMagnets, s.TotalBatteries));
    }

    [Fact]
    public void Object_lists_take_their_records_and_the_static_settings()
    {
        // Sectors 2 and 3 are spike platforms and sector 9 is a spike wall; the spike check at the
        // end covers both kinds.
        var level = TowerSketch.Level("##^^.....s..............").WithFinish(5);
        // One record turns to a negative angle and one to a positive, to cover both sides.
        level.layers[0].movingPlatforms = [new MovingPlatformData { position = 4, maxAngle = -30 }, new MovingPlatformData { position = 6, maxAngle = 45 }];
        level.layers[0].cats = [new CatData { position = 1.5f, maxAngle = 60, speed = 12 }];
        level.layers[0].spiders = [new SpiderData { position = 7, blocksDown = 2 }];
        var tower = Build(level);
        var layer = tower.layers[0].transform;
        var platforms = layer.GetComponentsInChildren<MovingPlatform>();
        // The sign of maxAngle picks the side and its size the reach: -30 gives (0, 30) and 45
        // gives (45, 0).
        Assert.Equal([(0f, 30f), (45f, 0f)], platforms.Select(p => (p.angleLeft, p.angleRight)));
        // Speed and wait come from the static settings; without them the same kind of record gives
        // 25 and 0, as the next test shows.
        Assert.All(platforms, p => Assert.Equal((30f, 1.5f, true), (p.speed, p.waitTime, p.moveToLeft)));
        var cat = Assert.Single(layer.GetComponentsInChildren<PlatfomRotator>());
        Assert.Equal((60f, 12f, true), (cat.maxAngle, cat.speed, cat.flipComponent));
        // 1.5 sectors × -15 degrees is -22.5. The range leaves one degree either way for the steps
        // the cat has taken.
        Assert.InRange(MathUtil.DeltaAngle(0, cat.transform.localEulerAngles.Y), -23.5f, -21.5f); // placed at 1.5 sectors, walking
        Assert.Equal(2, Assert.Single(layer.GetComponentsInChildren<Spider>()).blocksDown);
        Assert.Equal((1, 1), (w!.Session.Stats!.TotalCats, w.Session.Stats.TotalSpiders));
        // spikes: hidden 0.05 in the settings is raised to 0.1
        Assert.All(layer.GetComponentsInChildren<Spikes>(), s => Assert.Equal((0.1f, 2f), (s.hiddenTime, s.extendedTime)));
    }

    [Fact]
    public void Without_static_settings_moving_platforms_keep_their_record_s_speed_and_do_not_wait()
    {
        var level = TowerSketch.Level("##......................").WithFinish(5);
        level.layers[0].movingPlatforms = [new MovingPlatformData { position = 4, maxAngle = 20 }];
        // The null text leaves the world without static settings, so nothing replaces the record's
        // own speed.
        var tower = Build(level, staticText: null);
        var p = Assert.Single(tower.layers[0].transform.GetComponentsInChildren<MovingPlatform>());
        Assert.Equal((25f, 0f), (p.speed, p.waitTime));
    }

    [Fact]
    public void An_ornament_of_an_unknown_banner_type_is_skipped_with_a_warning_naming_the_level()
    {
        var level = TowerSketch.Level("##......................").WithFinish(5);
        level.name = "Flags";
        // The cast gives a banner value with no known type, next to one that can be built. Just
        // one ornament must stand, and the bad one must not stop the build.
        level.layers[0].ornaments = [new OrnamentData { bannerType = Banner.Small1x1, position = 2 }, new OrnamentData { bannerType = (Banner)5, position = 3 }];
        var tower = Build(level);
        Assert.Single(tower.layers[0].transform.Children, c => c.gameObject.name == "Ornament");
        Assert.True(w!.Logged("\"Flags\"", LogType.Warning));
    }

    [Theory]
    [InlineData(99, 5)]
    [InlineData(-3, 0)]
    public void A_theme_index_out_of_range_uses_the_nearest_theme(int index, int expected)
    {
        // With six themes the indexes run from 0 to 5, so 99 ends at 5 and -3 at 0.
        var assets = TowerTemplates.Create();
        assets.currentSkinIndex = index;
        Assert.Same(assets.skins[expected], assets.CurrentSkin);
        Assert.Equal(6, assets.skins.Length);
    }
}
