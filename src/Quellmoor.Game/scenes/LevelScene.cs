using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using static Quellmoor.Level.TowerGeometry;

namespace Quellmoor.Scenes;

/// <summary>
/// The level scene "main": the tower of the level being played in its theme, the bouncing character, the viewer
/// (camera and sun, turned with the tower's turn) and the level's wiring. The tower builds itself when it starts.
/// </summary>
public static class LevelScene
{
    /// <summary>
    /// Sideways distance of the camera from the character, its look down and its field of view: far and wide enough
    /// that the whole width of the ring is in a 540×960 window, low enough to look into the rings under the character.
    /// </summary>
    public const float CAMERA_DISTANCE = 19f;
    public const float CAMERA_PITCH = 27f;
    public const float CAMERA_FIELD_OF_VIEW = 66f;
    /// <summary>Camera height above the character when the level gives no band: the next two layers stay in view.</summary>
    public const float DEFAULT_CAMERA_LOW = 4.5f, DEFAULT_CAMERA_HIGH = 8.5f;
    /// <summary>Downward acceleration of the character: with the jump speed of 5 it bounces twice a second.</summary>
    public const float FALL_ACCELERATION = 20f;
    /// <summary>Pending turn and turn rate limit (degrees, degrees per second).</summary>
    public const float MAX_TURN = 540f;

    /// <summary>Whether the autopilot steers in the scenes built from now on.</summary>
    public static bool Autoplay { get; set; }

    /// <summary>
    /// Steering noise of the autopilot, in sectors (0 steers exactly); each scene built draws it from the next seed of
    /// <see cref="AutoplaySeed"/>, so that one run's attempts go differently.
    /// </summary>
    public static float AutoplayNoise { get; set; }
    public static int AutoplaySeed { get; set; }

    /// <summary>Whether the scene shows its status line and takes a click to play on (off in headless runs).</summary>
    public static bool ShowStatus { get; set; } = true;

    public static void Build(Scene scene)
    {
        var assets = TowerTemplates.Create();

        var view = new GameObject("View");
        var camGo = new GameObject("Main Camera", view.transform) { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = CAMERA_FIELD_OF_VIEW;
        var sky = assets.skins[0];
        cam.SetBackgroundGradient(sky.backgroundTop, sky.backgroundBottom);
        camGo.transform.localPosition = new Vector3(PLAYER_RADIUS + CAMERA_DISTANCE, DEFAULT_CAMERA_HIGH, 0);
        camGo.transform.localRotation = MathUtil.Yaw(-90) * MathUtil.Euler(CAMERA_PITCH, 0, 0);
        var follow = camGo.AddComponent<FollowRect>();
        follow.minRect = new Vector3(CAMERA_DISTANCE, DEFAULT_CAMERA_LOW, 0);
        follow.maxRect = new Vector3(CAMERA_DISTANCE, DEFAULT_CAMERA_HIGH, 0);
        var sunGo = new GameObject("Sun", view.transform);
        sunGo.AddComponent<Light>().intensity = 0.85f;
        // from above, behind the camera's left shoulder, so platform tops are bright and sides shaded
        sunGo.transform.localRotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.8f, -1.1f, 0.45f)), Vector3.UnitY);
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.56f);

        var towerGo = new GameObject("Tower") { tag = "Tower" };
        var editor = towerGo.AddComponent<TowerEditor>();
        editor.assets = assets;
        var rotator = towerGo.AddComponent<TowerRotator>();
        rotator.maxSpeed = MAX_TURN;
        rotator.bodyRadius = BALL_RADIUS;
        rotator.view = view.transform;
        var column = new GameObject("Column", towerGo.transform);
        var axis = column.AddComponent<AxisBuilder>();
        axis.assets = assets;
        editor.axisBuilder = axis;

        var player = CreatePlayer();
        LevelDressing.Dress(player);

        var wiring = new GameObject("Level");
        var input = wiring.AddComponent<InputManager>();
        var manager = new LevelManager
        {
            player = player,
            tower = towerGo.transform,
            towerEditor = editor,
            inputManager = input,
            towerRotator = rotator,
            cameraFollowRect = follow,
        };
        wiring.Add(manager);
        if (Autoplay)
        {
            var pilot = wiring.AddComponent<Autopilot>();
            pilot.player = player;
            pilot.TR = rotator;
            if (AutoplayNoise > 0) pilot.SetNoise(AutoplayNoise, AutoplaySeed++);
        }
        // the sky of the level's theme from the first frame a tower being made over several frames is seen in
        editor.Begun += begun =>
        {
            var skin = begun.assets!.CurrentSkin;
            cam.SetBackgroundGradient(skin.backgroundTop, skin.backgroundBottom);
        };
        editor.Built += built =>
        {
            // the next start's loading screen shows the look the player plays in
            if (GameManager.Instance?.Stats is { } attempt) LoadingArt.Remember(attempt.GetThemeSkinId, attempt.GetBallSkinId);
            var skin = built.assets!.CurrentSkin;
            cam.SetBackgroundGradient(skin.backgroundTop, skin.backgroundBottom);
            follow.Follow();
        };
        var ending = wiring.AddComponent<EndingShow>();
        ending.player = player;
        ending.tower = editor;
        ending.cameraTransform = camGo.transform;
        var fader = wiring.AddComponent<LayerFader>();
        fader.tower = editor;
        fader.player = player.transform;
        fader.column = column.transform;
        if (ShowStatus) wiring.AddComponent<LevelStatusLine>();
        wiring.AddComponent<LevelPause>().tower = editor;
        if (GameManager.Instance?.Stats?.LevelId == 1) wiring.AddComponent<SteerHint>().rotator = rotator;
        CheatMenuLayout.Build(wiring.transform, manager);
    }

    /// <summary>The bouncing character: a ball body with its collecting sphere, a skin and its effects.</summary>
    public static PlayerController CreatePlayer()
    {
        var go = new GameObject("Player") { tag = "Player" };
        go.transform.position = new Vector3(PLAYER_RADIUS, 1, 0);
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.constantForce = new Vector3(0, -FALL_ACCELERATION, 0);
        body.freezeRotation = true;
        var ball = go.AddComponent<SphereCollider>();
        ball.radius = BALL_RADIUS;
        ball.material = new PhysicsMaterial { friction = 0, bounciness = 0 };

        var skin = new GameObject("Skin", go.transform);
        skin.AddComponent<MeshFilter>().sharedMesh = Primitives.Sphere(BALL_RADIUS, 14, 10, Color.FromHex("#FF4F5A"));
        skin.AddComponent<MeshRenderer>().sharedMaterial = new Material("ball", Color.white);
        var shine = new GameObject("Shine", skin.transform);
        shine.AddComponent<MeshFilter>().sharedMesh = Primitives.Sphere(BALL_RADIUS * 0.3f, 8, 6, Color.FromHex("#FFD6D9"));
        shine.AddComponent<MeshRenderer>().sharedMaterial = new Material("ball shine", Color.white) { unlit = true };
        shine.transform.localPosition = new Vector3(BALL_RADIUS * 0.55f, BALL_RADIUS * 0.5f, 0.12f);

        var collect = new GameObject("CollectSphere", go.transform);
        var sphere = collect.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 1f;

        var pc = go.AddComponent<PlayerController>();
        pc.skin = skin.transform;
        pc.collectSphere = sphere;
        pc.scoreEffect = ScorePopup;
        pc.jumpEffect = Splash;
        return pc;
    }

    /// <summary>A score popup: a number that rises and fades.</summary>
    private static readonly Template ScorePopup = new("ScorePopup", parent =>
    {
        var go = new GameObject("ScorePopup", parent);
        var label = new GameObject("Label", go.transform);
        var text = label.AddComponent<TextMesh>();
        text.characterSize = 0.09f;
        text.color = Color.FromHex("#FFFFFF");
        text.billboard = true;
        go.AddComponent<FloatAway>();
        return go;
    });

    /// <summary>A splash where the character bounces.</summary>
    private static readonly Template Splash = new("Splash", parent =>
    {
        var go = new GameObject("Splash", parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.startSpeed = new FloatRange(1.2f, 2.4f);
        ps.startSize = new FloatRange(0.08f, 0.16f);
        ps.startLifetime = new FloatRange(0.25f, 0.45f);
        ps.startColor = new ColorRange(Color.FromHex("#FFFFFF"), Color.FromHex("#FFE0E3"));
        ps.gravity = new Vector3(0, -6, 0);
        go.AddComponent<BurstOnStart>().count = 6;
        return go;
    });
}

/// <summary>Rises and fades its object, then removes it (score popups).</summary>
public sealed class FloatAway : Component
{
    public float life = 0.8f, speed = 2.2f;
    private float age;

    protected override void Update()
    {
        age += Time.deltaTime;
        transform.position += new Vector3(0, speed * Time.deltaTime, 0);
        var text = GetComponentInChildren<TextMesh>();
        if (text is not null) text.color = text.color.WithAlpha(MathUtil.Clamp01(1 - age / life));
        if (age >= life) Destroy(gameObject);
    }
}

/// <summary>Emits one burst from its particle system once the object stands where it was put.</summary>
public sealed class BurstOnStart : Component
{
    public int count = 8;
    protected override void Start() => GetComponent<ParticleSystem>()?.Emit(count);
}
