using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Gameplay;
using Quellmoor.Level;

namespace Quellmoor.Scenes;

/// <summary>
/// The look-book: every character in each of its four animations, every object template of the tower (and the
/// small effects) as the game's camera sees them, and every tower theme in front of its own sky — all in one
/// picture, so that the look can be judged at a glance. Scene "gallery" (the desktop host's --gallery).
/// The view is orthographic, looking at the tower's pieces from outside the ring and a little from above.
/// </summary>
public static partial class GalleryScene
{
    /// <summary>Width and height of the layout, in world units (the view keeps all of it in the picture).</summary>
    public const float WIDTH = 16.4f, HEIGHT = 29.2f;
    public const float PITCH = 10f;

    /// <summary>The way the gallery's camera looks.</summary>
    public static Quaternion ViewRotation => MathUtil.Yaw(-90) * MathUtil.Euler(PITCH, 0, 0);

    /// <summary>A point moved towards the viewer along the line of sight: it shows where it was, in front of it.</summary>
    internal static Vector3 Toward(Vector3 at, float distance) => at - Vector3.Transform(Vector3.UnitZ, ViewRotation) * distance;

    public static void Build(Scene scene)
    {
        var root = new GameObject("Gallery");
        var camGo = new GameObject("Main Camera", root.transform) { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 200f;
        cam.SetBackgroundGradient(Color.FromHex("#F7F3EC"), Color.FromHex("#E3E9F3"));
        // looks along −x (at the outside of the pieces), tilted down a little so that tops show
        camGo.transform.rotation = ViewRotation;
        camGo.transform.position = Toward(new Vector3(0, 0, 0), 60);
        camGo.AddComponent<FitView>().size = new Vector2(WIDTH, HEIGHT);

        var sun = new GameObject("Sun", root.transform);
        sun.AddComponent<Light>().intensity = 1.05f;
        sun.transform.rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.8f, -1.1f, 0.45f)), Vector3.UnitY);
        RenderSettings.ambientLight = new Color(0.58f, 0.58f, 0.63f);

        var assets = TowerTemplates.Create();
        Label(root.transform, "QUELLMOOR  look book", new Vector3(0, 13.9f, 0), 0.62f, Color.FromHex("#2B2F4A"));
        Characters(root.transform, top: 12.9f);
        Exhibits(root.transform, assets, top: 4.4f);
        Themes(root.transform, assets, top: -7.6f);
    }

    /// <summary>A label facing the camera; it stands a little in front of what it names.</summary>
    internal static TextMesh Label(Transform parent, string text, Vector3 at, float size, Color? color = null)
    {
        var go = new GameObject("Label " + text, parent);
        go.transform.position = Toward(at, 12);
        go.transform.rotation = ViewRotation;
        var t = go.AddComponent<TextMesh>();
        t.text = text;
        t.characterSize = size;
        t.fontSize = 64;
        t.color = color ?? Color.FromHex("#4A4F6A");
        return t;
    }

    /// <summary>Keeps the whole layout in the picture whatever the window's shape.</summary>
    public sealed class FitView : Component
    {
        public Vector2 size = new(WIDTH, HEIGHT);

        protected override void LateUpdate() => Fit();
        protected override void Start() => Fit();

        private void Fit()
        {
            var cam = GetComponent<Camera>();
            if (cam is null) return;
            cam.orthographicSize = MathF.Max(size.Y / 2, size.X / 2 / MathF.Max(0.1f, cam.aspect));
        }
    }

    /// <summary>Sets an animator trigger again and again, so that a one-off animation keeps showing.</summary>
    public sealed class Replay : Component
    {
        public string trigger = "";
        public float every = 2f;
        private float t;

        protected override void Start() => GetComponentInChildren<Animator>()?.SetTrigger(trigger);

        protected override void Update()
        {
            t += Time.deltaTime;
            if (t < every) return;
            t = 0;
            GetComponentInChildren<Animator>()?.SetTrigger(trigger);
        }
    }

    /// <summary>Makes a one-shot effect from its template again and again in the same place.</summary>
    public sealed class Respawn : Component
    {
        public Template? effect;
        public float every = 1.4f;
        public Action<GameObject>? setUp;
        private float t = float.MaxValue;

        protected override void Update()
        {
            t += Time.deltaTime;
            if (t < every || effect is null) return;
            t = 0;
            var go = effect.Instantiate(transform);
            go.transform.localPosition = Vector3.Zero;
            setUp?.Invoke(go);
            Destroy(go, every * 0.95f);
        }
    }
}
