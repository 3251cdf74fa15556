/*
 * Holds the fixed plan of the generated pack: levels 47 to 100 and the skin levels 1001 to 1008,
 * each with its draft knobs and a band of death rates given as fractions. The pack command filters
 * Levels and hands them to PackBuilder, which redrafts a level with more or fewer hazards until
 * its measured rate falls in the band. L, Rest and Skin differ mainly in how they derive that band
 * from DeathRateAt. No seed is set here, yet levels still differ, because LevelDrafter mixes the
 * index into its seed. If no draft of a level has been won, PackBuilder drops Second in the last
 * two rounds and Idea in the last.
 */
using static Quellmoor.LevelTool.Feature;
using static Quellmoor.LevelTool.Idea;

namespace Quellmoor.LevelTool;

/// <summary>One planned level: its draft knobs and the band of noisy death rates it should land in.</summary>
public sealed record PlannedLevel(DraftPlan Plan, double MinDeathRate, double MaxDeathRate, bool Breather = false);

/// <summary>
/// The pack past the hand-made levels, as a designer plans it: after the levels that bring in one mechanic each,
/// every level from 61 is about one idea, from 81 two ideas at a time with tighter timing, with a breather after
/// each hard level and a showpiece every tenth; the skin levels are short, dense and harder than the level that
/// unlocks their item.
/// </summary>
public static class PackCurve
{
    /// <summary>The noisy death rate the curve asks of normal level <paramref name="n"/>.</summary>
    public static double DeathRateAt(int n) => Math.Clamp(0.1 + 0.4 * n / 100.0, 0, 0.9);

    // gifts stay out of the mixes: the autopilot waits on a closed gift, and among other hazards it waits too long
    private static readonly Feature[] All = [Toxic, Boxes, Walls, Jumpers, Spikes, SpikeWalls, Movers, Cats, Shooters, Tubes, Spiders, Power, BadBoxes];

    /// <summary>
    /// The band is the curve's rate give or take 0.12: level 50 asks 0.1 + 0.4 * 0.5 = 0.3, so
    /// drafts from 0.18 to 0.42 fit. Coins climb with the number, and the division must stay in
    /// floats, since whole numbers would give 0 below level 100. Level 50 gets 1.6, which
    /// LevelDrafter turns into two tries at a detour and a gap-coin chance capped at 0.95.
    /// </summary>
    private static PlannedLevel L(int n, string name, float d, int layers, Idea idea, Idea second, params Feature[] mix) =>
        new(new DraftPlan { Index = n, Name = name, Difficulty = d, Layers = layers, Idea = idea, Second = second, Mix = mix, Coins = 1.1f + n / 100f },
            DeathRateAt(n) - 0.12, DeathRateAt(n) + 0.12);

    /// <summary>
    /// The band starts at 0, so a breather is never too easy and PackBuilder never raises its
    /// density; it only has to stay 0.08 under the curve. Level 49 has a curve rate of 0.296 and
    /// may reach 0.216. There is no second idea to pass, so what follows idea is already the mix.
    /// </summary>
    private static PlannedLevel Rest(int n, string name, float d, int layers, Idea idea, params Feature[] mix) =>
        new(new DraftPlan { Index = n, Name = name, Difficulty = d, Layers = layers, Idea = idea, Mix = mix, Coins = 1.4f }, 0, DeathRateAt(n) - 0.08, Breather: true);

    /// <summary>
    /// The band hangs on the level that unlocks the item, not on n, which at 1001 and up would push
    /// the curve to its cap of 0.9. Unlocked at 5, the curve gives 0.12, so the band runs from 0.32
    /// to 0.9. The limit of 0.85 keeps the lower end below the upper one. Density is set here from
    /// the difficulty: 0.4 gives 1.2 + 2.8 * 0.4 = 2.32.
    /// </summary>
    private static PlannedLevel Skin(int n, string name, float d, int layers, Idea idea, Idea second, int unlockedAt, params Feature[] mix) =>
        new(new DraftPlan { Index = n, Name = name, Difficulty = d, Layers = layers, Idea = idea, Second = second, Mix = mix, Coins = 1.6f, Density = 1.2f + 2.8f * d },
            Math.Min(0.85, DeathRateAt(unlockedAt) + 0.2), 0.9);

    /// <summary>
    /// Must stay below All: static initialisers run in the order they are written, and a list built
    /// first would pass a null mix. The plans that name All share that one array, so nobody may
    /// change it in place. Numbers must be unique, because PackBuilder keys its dictionaries by
    /// them and throws on a repeat, and because each becomes the level's file name.
    /// </summary>
    public static IReadOnlyList<PlannedLevel> Levels { get; } =
    [
        L(47, "Box Step", 0.55f, 40, None, None, BadBoxes, Toxic),
        L(48, "Crates in Motion", 0.58f, 42, BadBoxParade, None, Walls, Spikes),
        Rest(49, "Easy Street", 0.35f, 34, None, Toxic, Jumpers),
        L(50, "Fifty Floors", 0.62f, 48, None, None, All),
        Rest(51, "Soft Landing", 0.4f, 36, MagnetRun, Toxic, Boxes),
        L(52, "Cat and Mouse", 0.6f, 44, CatWalk, None, Spiders, Toxic),
        L(53, "Overwatch", 0.72f, 44, None, None, Shooters, Spiders, Toxic),
        Rest(54, "Catnap", 0.45f, 36, None, Cats, Boxes),
        L(55, "Rush Hour", 0.64f, 46, None, None, Movers, Cats, BadBoxes, Toxic),
        L(56, "Pipes and Pistons", 0.74f, 46, None, None, Tubes, Shooters, Toxic),
        Rest(57, "Window Seat", 0.5f, 38, None, Spikes, Power),
        L(58, "The Long Fall", 0.68f, 52, None, None, All),
        Rest(59, "Second Wind", 0.52f, 40, None, Toxic, Power, Jumpers),
        L(60, "Sixty Storeys", 0.7f, 56, None, None, All),

        L(61, "The Spiral Stair", 0.6f, 34, Spiral, None, Toxic),
        L(62, "Spring Tower", 0.62f, 36, JumperTower, None, Spikes),
        L(63, "Shooting Gallery", 0.72f, 36, ShooterGallery, None, Toxic),
        Rest(64, "Quiet Corner", 0.5f, 30, None, Toxic, Boxes),
        L(65, "Box Maze", 0.64f, 38, BoxMaze, None, Spikes),
        L(66, "Spider Nest", 0.65f, 38, SpiderNest, None, Toxic),
        Rest(67, "Magnet Run", 0.55f, 36, MagnetRun, Toxic),
        L(68, "Cat Walk", 0.67f, 40, CatWalk, None, Spikes),
        L(69, "Pipe Organ", 0.68f, 40, PipeOrgan, None, Toxic),
        L(70, "Drawbridges", 0.7f, 42, Drawbridges, None, Spikes, Walls),
        Rest(71, "Breathing Room", 0.55f, 32, None, Jumpers, Boxes),
        L(72, "Bad Box Parade", 0.7f, 42, BadBoxParade, None, Toxic),
        L(73, "Power Surge", 0.68f, 40, None, None, Power, Spikes, Cats),
        Rest(74, "Lazy River", 0.58f, 34, Drawbridges, Toxic),
        L(75, "Corkscrew", 0.72f, 44, Spiral, None, Spikes, Walls),
        L(76, "Trampoline Park", 0.68f, 44, JumperTower, None, Toxic),
        Rest(77, "Tea Break", 0.6f, 34, None, Cats, Boxes),
        L(78, "Labyrinth", 0.74f, 46, BoxMaze, None, Toxic, Walls),
        L(79, "Silk Road", 0.75f, 46, SpiderNest, None, Spikes, Boxes),
        L(80, "Magnet Storm", 0.76f, 50, MagnetRun, None, All),

        L(81, "Spiral Springs", 0.74f, 40, Spiral, JumperTower, Toxic),
        L(82, "Box Gallery", 0.76f, 42, BoxMaze, ShooterGallery, Spikes),
        Rest(83, "Easy Pickings", 0.62f, 34, MagnetRun, Toxic),
        L(84, "Cat's Web", 0.78f, 44, CatWalk, SpiderNest, Toxic),
        L(85, "Pipe Bridges", 0.78f, 44, PipeOrgan, Drawbridges, Spikes),
        Rest(86, "Half Time", 0.64f, 34, Spiral, Boxes),
        L(87, "Parcel Post", 0.85f, 46, BoxMaze, BadBoxParade, Toxic, Spikes),
        L(88, "Bouncing Bullets", 0.9f, 46, JumperTower, ShooterGallery, Toxic, Spikes),
        Rest(89, "Rest Area", 0.66f, 36, CatWalk, Jumpers),
        L(90, "The Ninetieth", 0.84f, 52, Spiral, SpiderNest, All),
        Rest(91, "After Party", 0.66f, 36, MagnetRun, Spikes),
        L(92, "Spider Boxes", 0.82f, 46, BoxMaze, SpiderNest, Toxic),
        L(93, "Loaded Spiral", 0.84f, 48, Spiral, ShooterGallery, Spikes),
        Rest(94, "Quiet Storm", 0.7f, 38, Drawbridges, Toxic),
        L(95, "Cat Pipes", 0.85f, 48, CatWalk, PipeOrgan, Spikes),
        L(96, "Swinging Crates", 0.86f, 50, Drawbridges, BadBoxParade, Toxic),
        Rest(97, "Lull Before", 0.7f, 38, GiftShop, Jumpers),
        L(98, "Jumping Spiders", 0.92f, 52, JumperTower, SpiderNest, Toxic, Spikes),
        L(99, "Magnet Maze", 0.88f, 54, MagnetRun, BoxMaze, All),
        L(100, "The Hundredth", 0.9f, 58, Spiral, PipeOrgan, All),

        Skin(1001, "Dance Floor", 0.4f, 18, JumperTower, None, 5, Toxic),
        Skin(1002, "Undertow", 0.45f, 20, Drawbridges, None, 8, Toxic, Boxes),
        Skin(1003, "Flight School", 0.5f, 20, JumperTower, Spiral, 12, Walls),
        Skin(1004, "Long Shadows", 0.55f, 22, Spiral, None, 16, Spikes, SpikeWalls),
        Skin(1005, "Mosh Pit", 0.6f, 22, CatWalk, BadBoxParade, 20, Toxic),
        Skin(1006, "Sugar Rush", 0.65f, 24, GiftShop, BoxMaze, 26, Toxic, Movers),
        Skin(1007, "Assembly Line", 0.72f, 24, ShooterGallery, BadBoxParade, 32, Tubes, Spikes),
        Skin(1008, "Witching Hour", 0.75f, 26, SpiderNest, None, 40, Toxic, Tubes),
    ];

}
