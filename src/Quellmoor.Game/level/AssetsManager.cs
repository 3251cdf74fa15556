using Quellmoor.Engine;

namespace Quellmoor.Level;

/// <summary>
/// The object templates a tower is built from, and one <see cref="AssetsSkin"/> per tower theme. Templates are
/// placed with their pivot on the tower's axis and their body out at the ring, so turning an object about the
/// up axis moves it round the tower.
/// </summary>
public sealed class AssetsManager
{
    private int skinIndex;

    /// <summary>The selected theme; <see cref="CurrentSkin"/> clamps it to the themes there are.</summary>
    public int currentSkinIndex { get => skinIndex; set => skinIndex = value; }

    public Template? coin, battery, magnet, finish, gift, movingPlatform, Weak, rail, railStart, railEnd;
    public Template? enemyCat, spikesWall, spikesPlatform, toxicTube, enemySpider, shooter, badMovingBox;
    public Template? platformBase, jumperBase, toxicPlatformBase, ornamentBase;
    public AssetsSkin[] skins = [];

    /// <summary>
    /// Templates of the sector kinds that have no member of their own above, by kind: a kind's description builds
    /// from its entry here, and the tower's template set fills it in.
    /// </summary>
    public readonly Dictionary<LayerData.SectorType, Template> byKind = new();

    public AssetsSkin CurrentSkin
    {
        get
        {
            if (skins.Length == 0) throw new InvalidOperationException("the tower's assets have no theme");
            return skins[Math.Clamp(skinIndex, 0, skins.Length - 1)];
        }
    }
}

/// <summary>
/// The look of one tower theme: the visual parts put on the bases of <see cref="AssetsManager"/>, the column piece,
/// the decorations to draw from, and the background.
/// </summary>
public sealed class AssetsSkin
{
    public string name = "";
    /// <summary>The sky behind the tower: top and bottom of its gradient.</summary>
    public Color backgroundTop, backgroundBottom;
    public Material? background;
    public Template? post, jumper, platform, platformTop, toxicPlatform, wall;
    public Template[] window2x2 = [], window2x3 = [], banner1x1 = [], banner2x2 = [];
}
