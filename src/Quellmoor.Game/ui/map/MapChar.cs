using System.Collections;
using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;

namespace Quellmoor.UI.Map;

/// <summary>The map's characters, by the number at the end of their skin's code name ("ball_1" … "ball_5").</summary>
public enum CharSkins
{
    Orvek = 1,
    Dj = 2,
    Pilot = 3,
    Punk = 4,
    Robot = 5,
}

/// <summary>
/// One character standing on the map. It shows only when the player owns its skin, shows the coins its cycle has
/// produced in a label above its head (refreshed every second), and hands them over when tapped: once per cycle,
/// since collecting starts the next one.
/// </summary>
public sealed class MapChar : Component
{
    public const string TAG = "[MapChar] ";
    /// <summary>How long the gold reaction plays before the character settles back into "idle".</summary>
    public const float REACTION_SECONDS = 1.2f;

    public GameObject? body;
    public CharSkins ID = CharSkins.Orvek;
    /// <summary>The label holder above the character's head.</summary>
    public GameObject? canvas;
    /// <summary>Where the label stands, in the character's frame.</summary>
    public Vector3 labelOffset = new(0, 2.5f, 0);
    /// <summary>The island's centre and radius: a label whose head is hidden behind it does not show.</summary>
    public Transform? island;
    public float islandRadius;

    public Text? text;
    public Item? BallSkin;
    public UserMapObject? mapObject;
    public bool active;
    public Animator? animator;

    private Camera? labelCamera;
    private CanvasGroup? labelGroup;

    protected override void Start()
    {
        Reset();
        labelCamera = Camera.main;
        text ??= canvas?.GetComponentInChildren<Text>(true);
        labelGroup = canvas?.GetComponent<CanvasGroup>();
        StartCoroutine(GoldRoutine());
    }

    /// <summary>Decides from the player's skins whether the character shows, and finds its coin cycle.</summary>
    public void Reset()
    {
        var items = Game.HasInstance ? Game.Instance.StaticData?.Items : null;
        BallSkin = items?.GetItem("ball_" + (int)ID);
        var user = Game.HasInstance ? Game.Instance.UserData : null;
        var received = user?.IsSkinReceived(BallSkin) ?? false;
        Debug.Log(string.Format("Char load {0} = {1}, recived: {2}", ID, BallSkin?.Name ?? "NULL", received));
        if (BallSkin is null || body is null) return;
        if (received)
        {
            body.SetActive(true);
            canvas?.SetActive(true);
            active = true;
            mapObject = user!.Map.GetMapObject(BallSkin.Id);
            animator = body.GetComponentInChildren<Animator>();
        }
        else
        {
            body.SetActive(false);
            canvas?.SetActive(false);
            active = false;
        }
    }

    private IEnumerator GoldRoutine()
    {
        while (true)
        {
            UpdateGold();
            yield return new WaitForSeconds(1f);
        }
    }

    public void UpdateGold()
    {
        if (text is null || mapObject is null || canvas is null) return;
        var m = mapObject.CurrentMoney;
        if (m <= 0)
        {
            canvas.SetActive(false);
            return;
        }
        canvas.SetActive(true);
        text.text = m.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Collects the coins due, or shrugs when the cycle is still running.</summary>
    public void Touch()
    {
        if (BallSkin is null || !Game.HasInstance || Game.Instance.UserData is null || body is null || !active || mapObject is null) return;
        Debug.Log(string.Format("MapCharTouch, {0} {1} {2}", mapObject.CurrentMoney, mapObject.TimeLeft, mapObject.TimePast));
        if (mapObject.CurrentMoney <= 0)
        {
            React(SkinKit.FAIL);
            return;
        }
        mapObject.Collect(OnResponse);
        UpdateGold();
    }

    private void OnResponse(int x)
    {
        Debug.Log(string.Format("Collected {0}", x));
        if (x > 0) React(SkinKit.WIN);
    }

    /// <summary>Plays a one-off reaction from "idle", then goes back to "idle"; nothing while another plays.</summary>
    private void React(string trigger)
    {
        if (animator is null || animator.currentStateName != SkinKit.IDLE) return;
        animator.SetTrigger(trigger);
        var anim = animator;
        Runtime?.Tweens.DelayedCall(REACTION_SECONDS, () =>
        {
            if (!anim.IsDestroyed) anim.SetTrigger(SkinKit.IDLE);
        });
    }

    /// <summary>Keeps the label over the head, and fades it while the head is turned away behind the island.</summary>
    protected override void LateUpdate()
    {
        if (canvas is null || !canvas.activeSelf || labelCamera is null || labelCamera.IsDestroyed) return;
        var rt = canvas.GetComponent<RectTransform>();
        var root = rt?.GetComponentInParent<Canvas>();
        if (rt is null || root is null) return;
        var head = transform.TransformPoint(labelOffset);
        var screen = labelCamera.WorldToScreenPoint(head);
        if (labelGroup is not null) labelGroup.alpha = Hidden(head) ? 0 : 1;
        var scale = Math.Max(1e-3f, root.scaleFactor);
        var pixels = root.pixelRect;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = new Vector2(screen.X / scale, (pixels.height - screen.Y) / scale);
        if (screen.Z <= 0 && labelGroup is not null) labelGroup.alpha = 0;
    }

    /// <summary>Whether the island stands between the camera and the point.</summary>
    private bool Hidden(Vector3 point)
    {
        if (island is null || islandRadius <= 0) return false;
        var from = labelCamera!.transform.position;
        var along = point - from;
        var length = along.Length();
        var dir = along / length;
        var toCentre = island.position - from;
        var t = Vector3.Dot(toCentre, dir);
        var miss = toCentre.LengthSquared() - t * t;
        var r2 = islandRadius * islandRadius;
        if (miss >= r2) return false;
        var enter = t - MathF.Sqrt(r2 - miss);
        return enter > 0 && enter < length;
    }
}
