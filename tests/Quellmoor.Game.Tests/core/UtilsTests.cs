/*
 * Pins down the small helpers the game relies on: tower geometry, version numbers, escaping,
 * hashing and list walking. Most are pure functions checked against tables of values. The version
 * check is not: it reads a replaceable ApplicationVersion delegate and remembers its last accepted
 * version in a static, so that class sets both before each test and resets them afterwards.
 */
using Assets.Scripts.Utils;
using Quellmoor.Core;
using Quellmoor.Engine;

namespace Quellmoor.Game.Tests.Core;

public class TowerGeometryTests
{
    /// <summary>
    /// The expected values fit layers two units high, counted downward, and 24 sectors of 15
    /// degrees. A height of −3.9 gives 1.95, cut to layer 1, while −4 gives exactly 2. An angle of
    /// 352 gives 23.47 and so sector 23; 22.5 gives 1.5, which goes to the even 2, and 7.5 gives
    /// 0.5, which goes to 0.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0f, 0, 0)]
    [InlineData(-3.9f, 0f, 1, 0)]
    [InlineData(-4f, 0f, 2, 0)]
    [InlineData(0f, -7f, 0, 0)]     // −7/15 rounds to 0
    [InlineData(0f, -8f, 0, 23)]    // −0.53 rounds to −1, raised to 23
    [InlineData(0f, 352f, 0, 23)]
    [InlineData(0f, 353f, 0, 0)]    // 23.53 rounds to 24, which wraps
    [InlineData(0f, 22.5f, 0, 2)]   // halves go to the even neighbour
    [InlineData(0f, 7.5f, 0, 0)]
    [InlineData(0f, -720f, 0, 0)]
    [InlineData(0.5f, 15f, 0, 1)]   // above the top truncates toward zero
    public void Sector_of_a_height_and_angle(float y, float rotation, int layer, int sector)
    {
        Assert.Equal((layer, sector), Util.GetTowerSector(y, rotation));
    }

    [Fact]
    public void Tower_position_turns_the_x_axis_clockwise_seen_from_above()
    {
        // At angle 0 the point lies on the x axis, 9.5 units out; a quarter turn takes it to −9.5
        // on z and leaves the height alone.
        var p = Util.GetTowerPos(-4, 90);
        Assert.Equal(0, p.X, 4);
        Assert.Equal(-4, p.Y, 4);
        Assert.Equal(-9.5f, p.Z, 4);

        // the same convention as a yaw of the engine's transforms
        var viaEngine = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(9.5f, 0, 0), MathUtil.Yaw(90));
        Assert.True(System.Numerics.Vector3.Distance(viaEngine, Util.GetTowerPos(new System.Numerics.Vector3(0, 0, 0), 90)) < 1e-4f);
    }

    /// <summary>
    /// The result is the step to add, not the new value. Its direction comes from the two ends and
    /// its size is capped by max, whose sign does not count: from 10 to 30 with −5 still gives +5.
    /// </summary>
    [Theory]
    [InlineData(10f, 11f, 5f, 1f)]
    [InlineData(10f, 30f, -5f, 5f)]
    [InlineData(10f, 10f, 5f, 0f)]
    [InlineData(10f, 0f, 5f, -5f)]
    [InlineData(0f, -3f, 3f, -3f)]
    public void FloatTowards_gives_the_limited_step(float from, float to, float max, float step)
    {
        Assert.Equal(step, Util.FloatTowards(from, to, max));
    }
}

public class VersionAndEscapeTests : IDisposable
{
    private readonly List<(string msg, LogType type)> log = new();
    private readonly Debug.LogCallback capture;

    public VersionAndEscapeTests()
    {
        capture = (m, _, t) => log.Add((m, t));
        Debug.MessageReceived += capture;
        Utils.validedVersion = null;
        // Replaces the running application's version with a fixed one, so the comparisons below do
        // not change with each release.
        Utils.ApplicationVersion = () => "1.4.2";
    }

    public void Dispose()
    {
        Debug.MessageReceived -= capture;
        Utils.ApplicationVersion = () => Application.version;
        Utils.validedVersion = null;
    }

    /// <summary>
    /// Each part weighs a thousand times the next: 1.2.3 is 1 × 1,000,000 + 2 × 1,000 + 3. Missing
    /// parts count as zero. An unreadable part ends the reading, so the 3 in 1.x.3 is lost too. A
    /// fourth part is not added, but the number comes out a thousand times larger, so it cannot be
    /// compared with a three-part one.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 1_002_003)]
    [InlineData("1.2", 1_002_000)]
    [InlineData("7", 7_000_000)]
    [InlineData("1.2.3.4", 1_002_003_000)]
    [InlineData("1.x.3", 1_000_000)]
    [InlineData("0.0.0", 0)]
    public void ConvertVersion_reads_three_parts_in_base_1000(string ver, int expected)
    {
        Assert.Equal(expected, Utils.ConvertVersion(ver));
    }

    [Fact]
    public void ConvertVersion_reports_bad_input()
    {
        Assert.Equal(0, Utils.ConvertVersion(null));
        Utils.ConvertVersion("1.x.3");
        Utils.ConvertVersion("1.2.3.4");
        // The tag is spelled this way in the logged text, and the match is exact.
        Assert.Contains(log, l => l.msg == "[Utlis] Version Error Is Null" && l.type == LogType.Error);
        Assert.Contains(log, l => l.msg.StartsWith("[Utlis] Version Error Format: ") && l.type == LogType.Error);
        Assert.Contains(log, l => l.msg == "[Utlis] Version Format Too Long" && l.type == LogType.Warning);
    }

    [Fact]
    public void CheckValidVersion_accepts_own_or_older_and_caches_only_accepted()
    {
        Assert.True(Utils.CheckValidVersion("1.4.2"));
        Assert.Equal("1.4.2", Utils.validedVersion);
        // 1.5.0 is 1,005,000 against 1,004,002 for the application, so it is refused, and the
        // version accepted before stays remembered.
        Assert.False(Utils.CheckValidVersion("1.5.0"));
        Assert.Equal("1.4.2", Utils.validedVersion);
        Assert.True(Utils.CheckValidVersion("1.3.9"));
        Assert.Equal("1.3.9", Utils.validedVersion);
    }

    /// <summary>
    /// Letters, digits, hyphen, underscore, dot and tilde pass unchanged; everything else becomes
    /// the percent codes of its UTF-8 bytes, so one Cyrillic letter gives two codes. Null is
    /// treated as empty text.
    /// </summary>
    [Theory]
    [InlineData("a b!", "a%20b%21")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("*'()", "%2A%27%28%29")]
    [InlineData("ключ=1&x", "%D0%BA%D0%BB%D1%8E%D1%87%3D1%26x")]
    [InlineData("a-b_c.d~", "a-b_c.d~")]
    public void Escape_follows_rfc3986(string? input, string expected)
    {
        Assert.Equal(expected, Utils.Escape(input));
    }

    [Fact]
    public void Hash_is_lowercase_md5_of_utf8()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Utils.Hash(""));
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", Utils.Hash("hello"));
    }

    [Fact]
    public void RandomElement_and_ForEach()
    {
        Assert.Null(Utils.RandomElement(new List<string>()));
        var list = new List<int> { 1, 2, 3 };
        // The elements are all different, so the picked one being absent shows that exactly that
        // element was removed.
        var picked = Utils.RandomElement(list, remove: true);
        Assert.Equal(2, list.Count);
        Assert.DoesNotContain(picked, list);

        // the count is read anew before each call, so elements added during the walk are visited
        var seen = new List<int>();
        var grow = new List<int> { 1 };
        // Starts with one element; visiting 1 adds 2, visiting 2 adds 3, and then the size limit
        // stops the growth so the walk can end.
        Utils.ForEach(grow, (v, i) => { seen.Add(v); if (grow.Count < 3) grow.Add(v + 1); });
        Assert.Equal(new[] { 1, 2, 3 }, seen);
    }
}
