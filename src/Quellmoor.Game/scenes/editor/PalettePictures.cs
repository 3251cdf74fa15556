using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Scenes;

/// <summary>
/// A picture of every sector kind for the editor's palette, drawn by the game's own renderer: each kind is built by
/// its own recipe (<see cref="SectorKind.build"/>) in a studio far below the world, held still, and filmed by a
/// camera of its own into a texture. The cameras draw for a few frames when the editor opens, then stop and the studio
/// goes; the textures keep the pictures for as long as the palette shows them. A gap is shown as the hole between
/// two platforms.
/// </summary>
public sealed class PalettePictures : Component
{
    public const int WIDTH = 152, HEIGHT = 104;
    /// <summary>Frames the cameras draw before they stop: the first drawn frame is enough, the rest are a margin.</summary>
    public const int FRAMES_DRAWN = 3;
    private const float SPACING = 80;
    private static readonly Vector3 StudioOrigin = new(0, -7000, 0);

    private readonly Dictionary<SectorType, RenderTexture> pictures = new();
    private readonly List<Camera> cameras = new();
    private GameObject? studio;
    private int frames;

    /// <summary>The picture of a kind; null for a kind that was not filmed.</summary>
    public RenderTexture? Of(SectorType type) => pictures.GetValueOrDefault(type);

    /// <summary>Whether the cameras are still drawing (false once the pictures are taken).</summary>
    public bool Filming => studio is not null;

    public static PalettePictures Create(Transform parent, AssetsManager assets)
    {
        var go = new GameObject("PalettePictures", parent);
        var pictures = go.AddComponent<PalettePictures>();
        pictures.Film(assets);
        return pictures;
    }

    private void Film(AssetsManager assets)
    {
        studio = new GameObject("PaletteStudio");
        studio.transform.position = StudioOrigin;
        var skin = assets.CurrentSkin;
        var kinds = SectorKinds.All;
        for (var i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i];
            var cell = new GameObject("Cell " + kind.type, studio.transform).transform;
            cell.localPosition = new Vector3(i * SPACING, 0, 0);
            var stage = new GameObject("Stage", cell).transform;
            if (kind.type == SectorType.Absent)
                foreach (var side in new[] { -1, 1 })
                {
                    var neighbour = new GameObject("Neighbour", stage).transform;
                    neighbour.localRotation = MathUtil.Yaw(side * Util.SECTOR_ANGLE);
                    SectorKinds.Of(SectorType.Basic).build!(new SectorBuild(assets, skin, neighbour, covered: false));
                }
            else if (kind.build is { } build)
                GalleryScene.Still(build(new SectorBuild(assets, skin, stage, covered: false)));
            cameras.Add(CameraFor(cell, Framed(stage), skin, pictures[kind.type] = new RenderTexture(WIDTH, HEIGHT) { name = "palette " + kind.type }));
        }
        CharacterAnimationController.ChangeLayers(studio, CharacterAnimationController.PREVIEW_LAYER);
    }

    /// <summary>What a kind's picture frames: the world bounds of everything it shows (a sector's place when it shows nothing).</summary>
    private static Bounds Framed(Transform stage)
    {
        // a shooter's two kinds differ only in the way the barrel points: its picture is of the barrel on its base
        var shooter = stage.GetComponentInChildren<Shooter>();
        var shown = shooter is { transform.childCount: > 0 } ? shooter.transform.GetChild(0) : stage;
        Bounds? all = null;
        foreach (var r in shown.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || r.GetComponent<MeshFilter>()?.sharedMesh is not { triangleCount: > 0 }) continue;
            var b = r.bounds;
            if (all is { } a) { a.Encapsulate(b); all = a; }
            else all = b;
        }
        if (all is { } one && shown != stage) return new Bounds(one.center, one.size * 1.8f);
        return all ?? new Bounds(stage.TransformPoint(new Vector3(TowerGeometry.PLAYER_RADIUS, 0, 0)), new Vector3(2));
    }

    /// <summary>A three-quarter view from outside the ring and above, as the level camera sees a sector, close enough that the kind fills it.</summary>
    private static Camera CameraFor(Transform cell, Bounds framed, AssetsSkin skin, RenderTexture target)
    {
        const float fov = 34;
        var go = new GameObject("Camera", cell);
        var radius = MathF.Max(0.7f, framed.extents.Length());
        var distance = radius / MathF.Sin(fov / 2 * MathUtil.Deg2Rad) * 0.8f;
        go.transform.position = framed.center + Vector3.Normalize(new Vector3(1, 0.9f, 0.4f)) * distance;
        go.transform.LookAt(framed.center);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = distance + radius * 2;
        cam.SetBackgroundGradient(skin.backgroundTop, skin.backgroundBottom);
        cam.cullingMask = 1 << CharacterAnimationController.PREVIEW_LAYER;
        cam.targetTexture = target;
        return cam;
    }

    protected override void Update()
    {
        if (studio is null || ++frames <= FRAMES_DRAWN) return;
        foreach (var cam in cameras) cam.enabled = false;
        cameras.Clear();
        Destroy(studio);
        studio = null;
    }

    protected override void OnDestroy()
    {
        foreach (var p in pictures.Values) p.Release();
        if (studio is not null) Destroy(studio);
    }
}
