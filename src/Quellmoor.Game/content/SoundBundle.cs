namespace Quellmoor.Content;

/// <summary>
/// A named group of sound resources (paths under "Sounds/", without extension), given one at a time: in order,
/// wrapping round, or at random. <see cref="Name"/> is the key the sound manager's repeat delay uses.
/// </summary>
public sealed class SoundBundle
{
    private static readonly Random random = new();
    private readonly List<string> names = new();
    private float volume;

    public SoundBundle(float volume = 1f, bool randomize = false)
    {
        Volume = volume;
        Randomize = randomize;
    }

    public SoundBundle(float volume, bool randomize, params string[] names) : this(volume, randomize) => this.names.AddRange(names);

    public IReadOnlyList<string> Names => names;
    public int Count => names.Count;

    /// <summary>0..1, clamped whenever it is set.</summary>
    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }
    public bool Randomize { get; set; }
    /// <summary>Index of the next name to give when cycling.</summary>
    public int Current { get; set; }

    public string Name => "bundle:" + (names.Count > 0 ? names[0] : GetHashCode().ToString());

    public void Add(string name) => names.Add(name);

    /// <summary>The next name: none for an empty bundle; a random one, or the one at <see cref="Current"/> (which then moves on).</summary>
    public string? Next()
    {
        if (names.Count == 0) return null;
        if (Randomize) return names[random.Next(names.Count)];
        var name = names[Current % names.Count];
        Current = (Current + 1) % names.Count;
        return name;
    }

    /// <summary>The name at <paramref name="number"/> (wrapped, made non-negative); cycling goes on from there.</summary>
    public string? Next(int number)
    {
        if (names.Count == 0) return null;
        Current = ((number % names.Count) + names.Count) % names.Count;
        return Next();
    }

    public SoundBundle Copy() => new(Volume, Randomize, [.. names]);

    public override string ToString() => Name;
}

/// <summary>The music tracks: one for the map and menus, one for levels.</summary>
public static class Music
{
    public static readonly SoundBundle main = new(1f, false, "Music/quellmoor_music");
    public static readonly SoundBundle main_2_1 = new(1f, false, "Music/quellmoor_music_2.1");

    public static IReadOnlyList<SoundBundle> All { get; } = [main, main_2_1];
}

/// <summary>
/// The effect bundles. Some are kept for the sound files that ship but are not played: the names stay so that every
/// shipped file has its owner.
/// </summary>
public static class SFX
{
    public static readonly SoundBundle Click = One("SFX/quellmoor_click");
    public static readonly SoundBundle Hero_Death = One("SFX/player/quellmoor_hero_death");
    public static readonly SoundBundle Hero_Death_2 = One("SFX/player/quellmoor_hero_death_2");
    public static readonly SoundBundle Death_Old = One("SFX/player/quellmoor_death");
    public static readonly SoundBundle Hero_Death_3 = One("SFX/player/quellmoor_hero_death_3");
    public static readonly SoundBundle Hero_Death_3_low = One("SFX/player/quellmoor_hero_death_3_low");
    public static readonly SoundBundle Bounce = One("SFX/player/quellmoor_bounce");
    public static readonly SoundBundle NPC_Death_Spark = One("SFX/npc/quellmoor_npc_death_spark");
    public static readonly SoundBundle NPC_Death_Spark_Punch = One("SFX/npc/quellmoor_npc_death_spark_punch");
    public static readonly SoundBundle NPC_Death = One("SFX/npc/quellmoor_npc_death");
    public static readonly SoundBundle Kill = One("SFX/npc/quellmoor_kill");
    public static readonly SoundBundle Kill_scary = One("SFX/npc/quellmoor_kill_scary");
    public static readonly SoundBundle Kill_Old = One("SFX/npc/quellmoor_kill_old");
    public static readonly SoundBundle Game_Win = One("SFX/quellmoor_lvl_win");
    public static readonly SoundBundle Game_Win_2 = One("SFX/quellmoor_lvl_win_2");
    public static readonly SoundBundle Game_Win_2_1 = One("SFX/quellmoor_lvl_win_2_1");
    public static readonly SoundBundle Block_Shoot = One("SFX/quellmoor_block_shoot");
    public static readonly SoundBundle Magnet = One("SFX/quellmoor_magnet");
    public static readonly SoundBundle Spikes = One("SFX/quellmoor_spikes", 0.8f);
    public static readonly SoundBundle Box = One("SFX/quellmoor_box");
    public static readonly SoundBundle Jumper_Activation = One("SFX/quellmoor_jumper");
    public static readonly SoundBundle Coin = Series("SFX/coins_fx/coins_fx_", 11, 1f);
    public static readonly SoundBundle Coin_v3 = Series("SFX/coins_fx_v3/coins_fx_", 12, 0.15f);

    /// <summary>Every bundle by its field name, in declaration order.</summary>
    public static IReadOnlyDictionary<string, SoundBundle> ByName { get; } = new Dictionary<string, SoundBundle>
    {
        [nameof(Click)] = Click, [nameof(Hero_Death)] = Hero_Death, [nameof(Hero_Death_2)] = Hero_Death_2,
        [nameof(Death_Old)] = Death_Old, [nameof(Hero_Death_3)] = Hero_Death_3, [nameof(Hero_Death_3_low)] = Hero_Death_3_low,
        [nameof(Bounce)] = Bounce, [nameof(NPC_Death_Spark)] = NPC_Death_Spark, [nameof(NPC_Death_Spark_Punch)] = NPC_Death_Spark_Punch,
        [nameof(NPC_Death)] = NPC_Death, [nameof(Kill)] = Kill, [nameof(Kill_scary)] = Kill_scary, [nameof(Kill_Old)] = Kill_Old,
        [nameof(Game_Win)] = Game_Win, [nameof(Game_Win_2)] = Game_Win_2, [nameof(Game_Win_2_1)] = Game_Win_2_1,
        [nameof(Block_Shoot)] = Block_Shoot, [nameof(Magnet)] = Magnet, [nameof(Spikes)] = Spikes, [nameof(Box)] = Box,
        [nameof(Jumper_Activation)] = Jumper_Activation, [nameof(Coin)] = Coin, [nameof(Coin_v3)] = Coin_v3,
    };

    private static SoundBundle One(string name, float volume = 1f) => new(volume, false, name);

    private static SoundBundle Series(string prefix, int count, float volume) =>
        new(volume, false, [.. Enumerable.Range(1, count).Select(i => prefix + i)]);
}
