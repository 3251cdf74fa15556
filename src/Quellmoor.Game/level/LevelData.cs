using System.Numerics;
using Newtonsoft.Json;

namespace Quellmoor.Level;

/// <summary>
/// One level: a tower of layers listed from the top down (layer i stands at height −2 × i) plus its spawn, finish,
/// camera band and target time. Every member but <see cref="SECTORS_IN_LAYER"/> is stored in the level document
/// under its own name.
/// </summary>
public sealed class LevelData
{
    /// <summary>Sectors in a layer; a constant of the model, never read from or written to a document.</summary>
    [JsonIgnore] public int SECTORS_IN_LAYER => 24;

    public int index;
    public string? name;
    public float targetTime;
    public float spawnRotation;
    public float spawnY;
    public float finishRotation;
    public float finishY;
    public float camTopY;
    public float camBopY;
    public Vector3 finishCoords;
    public List<LayerData> layers = new();
}

/// <summary>One ring of sectors, 2 units high, with the objects that sit between or across its sectors.</summary>
public sealed partial class LayerData
{
    /// <summary>Entry i is the sector at angle i × 15 degrees.</summary>
    public SectorType[] sectors = NewSectors();
    /// <summary>Carried in the document; nothing is built from it.</summary>
    public WallData[] walls = [];
    public MovingPlatformData[] movingPlatforms = [];
    public CatData[] cats = [];
    public SpiderData[] spiders = [];
    public MovingPlatformDataN[] badBoxPlatforms = [];
    public OrnamentData[] ornaments = [];

    public static SectorType[] NewSectors() => new SectorType[24];

    public static bool IsBuildable(SectorType t) => SectorKinds.Of(t).build is not null;
}

// Every `position` below is an angle in sectors (2.5 = 37.5 degrees), counted like sector indexes.

public sealed class WallData
{
    public float position;
    public float startHeight;
    public float endHeight;
}

/// <summary>A platform that swings about the axis; the sign of <see cref="maxAngle"/> gives the side.</summary>
public class MovingPlatformData
{
    public float position;
    public float maxAngle;
    public float speed = 25;
}

public sealed class CatData : MovingPlatformData { }

public sealed class SpiderData
{
    public float position;
    public int blocksDown;
    public float waitAtTop;
    public float waitAtBottom;
    public bool startLeft;
    public float speed;
    public float angleSpeed;
    public float angleLeft;
    public float angleRight;
}

/// <summary>A bad moving box.</summary>
public sealed class MovingPlatformDataN
{
    public float position;
    public float waitTime;
    public float angleLeft;
    public float angleRight;
    public bool startLeft;
    public float speed = 25;
}

public enum Banner
{
    Small1x1 = 0,
    Medium2x2 = 1,
}

public sealed class OrnamentData
{
    public Banner bannerType;
    public float position;
}
