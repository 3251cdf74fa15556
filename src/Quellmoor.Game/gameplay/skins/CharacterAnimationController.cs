using System.Numerics;
using Assets.Scripts.Utils;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;

namespace Quellmoor.Gameplay;

/// <summary>
/// Shows a character skin inside the interface: a private camera films the model (engine layer 9 only) into a
/// 512 × 512 texture that the element's raw image shows, and the windows play its animations ("idle", "win",
/// "fail", "welcome"). Without a camera and container of its own it sets up a little studio far below the world,
/// one per display, with the model looking at the camera. A second, different skin replaces the first model.
/// </summary>
public sealed class CharacterAnimationController : Component
{
    public const int PREVIEW_LAYER = 9;
    public const int TEXTURE_SIZE = 512;
    public const string TAG = "[CharacterAnimationController]: ";

    private static int studios;

    public List<Template> skins = new(CharacterSkins.All);
    public Transform? container;
    public Animator? Animator;
    public Camera? camera;
    public RenderTexture? renderTexture;
    public RawImage? rawImage;
    /// <summary>Width and height of the picture, in pixels; set before the object first becomes active.</summary>
    public int textureSize = TEXTURE_SIZE;

    private Item? skin;
    private GameObject? model;
    private GameObject? studio;

    /// <summary>The model on show, if any.</summary>
    public GameObject? Model => model;

    protected override void Awake()
    {
        renderTexture = new RenderTexture(textureSize, textureSize) { name = "skin preview" };
        rawImage ??= GetComponent<RawImage>();
        if (rawImage is not null) rawImage.texture = renderTexture;
        if (camera is null || container is null) BuildStudio();
        camera!.targetTexture = renderTexture;
        camera.cullingMask = 1 << PREVIEW_LAYER;
    }

    protected override void OnDestroy()
    {
        renderTexture?.Release();
        if (studio is not null) Destroy(studio);
    }

    // Studios stand far below the tower and far from each other: each camera sees only its own model.
    private void BuildStudio()
    {
        var n = studios++;
        studio = new GameObject("SkinStudio" + n);
        studio.transform.position = new Vector3(200f * (n % 16), -5000f - 200f * (n / 16), 0);
        if (container is null)
        {
            var stage = new GameObject("Stage", studio.transform);
            stage.transform.localRotation = MathUtil.Yaw(-20); // a three-quarter view of a face that looks along +x
            container = stage.transform;
        }
        if (camera is null)
        {
            var camGo = new GameObject("PreviewCamera", studio.transform);
            camGo.transform.localPosition = new Vector3(2.6f, 0.35f, 0);
            camGo.transform.localRotation = MathUtil.Yaw(-90) * MathUtil.Euler(6, 0, 0);
            camera = camGo.AddComponent<Camera>();
            camera.fieldOfView = 28;
            camera.nearClipPlane = 0.3f;
            camera.farClipPlane = 12f;
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = Color.clear;
        }
    }

    /// <summary>The skin shown; setting an item shows its model (the same item again changes nothing).</summary>
    public Item? Skin
    {
        get => skin;
        set
        {
            if (model is not null && !model.IsDestroyed && value == skin) return;
            skin = value;
            if (value is null) return;
            var index = ModelIndex(value.CodeName);
            if (model is not null)
            {
                DestroyImmediate(model);
                model = null;
                Animator = null;
            }
            if (index < 0 || index >= skins.Count || container is null) return;
            model = skins[index].Instantiate();
            Animator = model.GetComponentInChildren<Animator>();
            model.transform.SetParent(container, false);
            ChangeLayers(model, PREVIEW_LAYER);
            model.transform.localPosition = Vector3.Zero;
            model.transform.localRotation = Quaternion.Identity;
            model.transform.localScale = Vector3.One;
        }
    }

    /// <summary>The model index of a skin code name: the whole number n after the first "_" gives n − 1; −1 when there is none.</summary>
    public static int ModelIndex(string? codeName)
    {
        if (codeName is null) return -1;
        var i = codeName.IndexOf('_');
        if (i < 0) return -1;
        return int.TryParse(codeName.AsSpan(i + 1), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n - 1
            : -1;
    }

    public void SetRandomSkin()
    {
        var items = Game.HasInstance ? Game.Instance.StaticData?.Items : null;
        var all = items?.GetAllBallSkins() ?? new List<Item>();
        Skin = all.Count > 0 ? Utils.RandomElement(all) : items?.DefaultSkin;
    }

    public void Play(string trigger)
    {
        if (Animator is null)
        {
            Debug.LogError(TAG + "No Animator");
            return;
        }
        Animator.SetTrigger(trigger);
    }

    public static void ChangeLayers(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (var child in go.transform.Children) ChangeLayers(child.gameObject, layer);
    }
}
