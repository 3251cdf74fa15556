/*
 * Cross-checks the level pack against the static data by level index. Skin levels come from the
 * skin table, the remaining pack keys count as normal levels, and the time table is compared with
 * the target time in each level document. The pack is loaded once and only read; the static data
 * is parsed anew on each call of Data.
 */
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Level;

namespace Quellmoor.Game.Tests.Level;

/// <summary>The shipped pack and the static data agree: every level the data names exists, and every level has its reference time.</summary>
public class ContentPackTests
{
    private static readonly Dictionary<int, LevelData> pack = LevelPack.Load();

    private static StaticData Data()
    {
        var data = new StaticData();
        data.Load(Resources.LoadText(DataBootstrap.DATA_FOLDER + DataBootstrap.STATIC_DATA_FILE)!);
        return data;
    }

    public static TheoryData<int, int> SkinLevels()
    {
        var rows = new TheoryData<int, int>();
        foreach (var s in Data().SkinsData.All.Values.OrderBy(s => s.Level)) rows.Add(s.Level, s.itemId);
        return rows;
    }

    [Theory]
    [MemberData(nameof(SkinLevels))]
    public void Every_skin_level_the_static_data_names_is_in_the_pack(int level, int item)
    {
        Assert.True(pack.ContainsKey(level), $"the static data awards item {item} for level {level}, which the pack lacks");
        Assert.True(pack[level].layers.Count is >= 12 and <= 30, $"skin level {level} should be short and dense, it has {pack[level].layers.Count} layers");
    }

    [Fact]
    public void Normal_levels_run_from_one_past_a_hundred_without_a_hole_and_every_other_level_is_a_skin_level()
    {
        var skinLevels = Data().SkinsData.All.Values.Select(s => s.Level).ToHashSet();
        var normal = pack.Keys.Where(k => !skinLevels.Contains(k)).Order().ToList();
        // This minimum is needed because the next check alone would accept an empty list.
        Assert.True(normal.Count >= 100, $"only {normal.Count} normal levels");
        // Sorted keys equal 1 to their count only without a hole: 1, 2, 4 would be compared with
        // 1, 2, 3.
        Assert.Equal(Enumerable.Range(1, normal.Count), normal);
    }

    [Fact]
    public void The_level_time_table_holds_every_shipped_level_at_its_target_time()
    {
        var times = Data().LevelsTimeData;
        Assert.NotNull(times);
        // A level missing from the table yields null, which differs from any number, so it is
        // reported as well. Halves round to the even second: 30.5 gives 30 and 31.5 gives 32.
        var wrong = pack.Values.Where(l => times.Get(l.index)?.Time != (int)MathF.Round(l.targetTime))
            .Select(l => $"{l.index}: table {times.Get(l.index)?.Time.ToString() ?? "none"}, document {l.targetTime}").ToList();
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }
}
