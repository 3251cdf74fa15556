namespace Quellmoor.LevelTool;

/// <summary>What can stand in a drafted tower besides plain platforms, gaps and coins.</summary>
public enum Feature
{
    Toxic, Boxes, Walls, Jumpers, Spikes, SpikeWalls, Movers, Cats, Shooters, Tubes, Spiders, Power, Gifts, BadBoxes,
}

/// <summary>
/// A level's one-sentence idea: a way of laying out its layers that a player can name. <see cref="None"/> lays the
/// layers out freely from the sector mix.
/// </summary>
public enum Idea
{
    None, Spiral, JumperTower, ShooterGallery, BoxMaze, SpiderNest, MagnetRun, CatWalk, PipeOrgan, Drawbridges, BadBoxParade, GiftShop,
}

/// <summary>
/// The knobs of one drafted level. <see cref="Difficulty"/> (0 gentle … 1 brutal) sets what is not given: hazard
/// density, gap width and how far the tower must turn between gaps.
/// </summary>
public sealed record DraftPlan
{
    public int Index { get; init; }
    public string Name { get; init; } = "";
    public int Seed { get; init; } = 1;
    public float Difficulty { get; init; } = 0.5f;
    public int Layers { get; init; } = 30;
    public Feature[] Mix { get; init; } = [];
    public Idea Idea { get; init; }
    public Idea Second { get; init; }
    /// <summary>Hazards per layer, roughly; from the difficulty when null.</summary>
    public float? Density { get; init; }
    /// <summary>Widest and narrowest main gap, sectors; from the difficulty when null.</summary>
    public int? GapMax { get; init; }
    public int? GapMin { get; init; }
    /// <summary>Coins per layer, roughly.</summary>
    public float Coins { get; init; } = 1f;

    public float HazardDensity => Density ?? 0.4f + 1.6f * Difficulty;
    public int WidestGap => GapMax ?? (Difficulty < 0.35f ? 3 : 2);
    public int NarrowestGap => Math.Min(WidestGap, GapMin ?? (Difficulty < 0.2f ? 2 : 1));
    /// <summary>Sectors the tower turns from one gap to the next: more with difficulty (tighter timing).</summary>
    public (int min, int max) Turn => ((int)(4 + 4 * Difficulty), (int)(8 + 5 * Difficulty));
}
