/*
 * Holds the SectorKinds table to the SectorType enum: one entry per type, a working builder for
 * each type but Absent, and a plain gap for numbers outside the enum. The first test compares the
 * two lists, the second runs the builders against each skin in a headless host, and the third
 * looks up unknown numbers.
 */
using Quellmoor.Gameplay;
using Quellmoor.Level;
using Quellmoor.Scenes;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Game.Tests.Level;

/// <summary>Each sector type is described once, and what the description builds is there in every theme.</summary>
public class SectorKindsTests
{
    [Fact]
    public void Every_sector_type_has_exactly_one_description()
    {
        var types = Enum.GetValues<SectorType>();
        var missing = types.Where(t => !SectorKinds.IsDescribed(t)).ToList();
        Assert.True(missing.Count == 0, $"sector types without a description in SectorKinds: {string.Join(", ", missing)}");
        // Comparing sorted lists also catches a type described twice, which the check for missing
        // ones would pass.
        Assert.Equal(types.Order(), SectorKinds.All.Select(k => k.type).Order());
        Assert.All(types, t => Assert.Equal(t, SectorKinds.Of(t).type));
    }

    [Fact]
    public void Every_kind_but_the_gap_builds_from_the_shipped_templates_in_every_theme()
    {
        using var host = new HeadlessHost();
        var assets = TowerTemplates.Create();
        var empty = new List<string>();
        foreach (var skin in assets.skins)
            foreach (var kind in SectorKinds.All.Where(k => k.type != SectorType.Absent))
            {
                var parent = new GameObject(kind.type.ToString()).transform;
                // A kind without a builder and a builder that returns null both end up in the
                // list, so one run names them all.
                if (kind.build?.Invoke(new SectorBuild(assets, skin, parent, covered: false)) is null) empty.Add($"{kind.type} in {skin.name}");
            }
        Assert.True(empty.Count == 0, $"built nothing: {string.Join(", ", empty)}");
        Assert.Null(SectorKinds.Of(SectorType.Absent).build);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(99)]
    [InlineData(1000)]
    public void A_number_no_kind_has_is_a_gap(int number)
    {
        var kind = SectorKinds.Of((SectorType)number);
        Assert.False(IsBuildable((SectorType)number));
        Assert.Equal(new SectorKind(SectorType.Absent), kind);
        var stats = new RoundStats(1);
        stats.SetupTotalSectors((SectorType)number);
        // A gap adds nothing to the round's totals of things to collect.
        Assert.Equal((0, 0, 0), (stats.TotalCoins, stats.TotalMagnets, stats.TotalBatteries));
    }
}
