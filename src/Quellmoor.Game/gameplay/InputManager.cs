using Quellmoor.Engine;
using Quellmoor.Engine.UI;

namespace Quellmoor.Gameplay;

/// <summary>
/// Turns the player's steering into tower-turn requests, each frame. A horizontal drag of dx pixels requests
/// dx × <see cref="sensetivity"/> ÷ screen width × 30 degrees, so a drag across the whole width requests
/// 30 × sensitivity degrees; the first frame of a touch requests nothing. Holding ←/→ or A/D steers as a drag of
/// <see cref="KEY_WIDTHS_PER_SECOND"/> screen widths a second would, with the same sensitivity. A pointer over the
/// interface steers nothing.
/// </summary>
public sealed class InputManager : Component
{
    public const float DEGREES_PER_WIDTH = 30f;
    public const float KEY_WIDTHS_PER_SECOND = 0.6f;

    public GameObject? tower;
    public PlayerController? player;
    public TowerRotator? TR;
    public bool editor;
    public float sensetivity = 5;
    public System.Numerics.Vector3 lastFramePos;
    public bool lastFrameTouched;

    protected override void Start()
    {
        var stored = GameManager.Instance?.playerSettings.Sensetiviy ?? 0;
        if (stored >= 1) sensetivity = stored;
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (!(editor || gm is null || gm.isPlaying)) return;
        if (EventSystem.current.IsPointerOverGameObject())
        {
            // A touch that began on a button must not turn the tower when it slides off it.
            lastFrameTouched = false;
            return;
        }
        if (player is null || player.IsDestroyed || TR is null) return;

        var width = Math.Max(1, Runtime?.Platform.ScreenWidth ?? 540);
        var keys = KeyAxis();
        var degrees = 0f;
        if (keys != 0) degrees += keys * KEY_WIDTHS_PER_SECOND * Time.deltaTime * sensetivity * DEGREES_PER_WIDTH;

        var pointer = Input.mousePosition;
        if (Input.GetMouseButton(0))
        {
            if (lastFrameTouched) degrees += (pointer.X - lastFramePos.X) * sensetivity / width * DEGREES_PER_WIDTH;
            lastFramePos = new System.Numerics.Vector3(pointer.X, pointer.Y, 0);
            lastFrameTouched = true;
        }
        else lastFrameTouched = false;

        if (degrees != 0)
        {
            TR.RotateTowards(degrees);
            player.Tilt(degrees > 0 ? TiltDirection.Left : TiltDirection.Right);
        }
        else if (!lastFrameTouched && keys == 0) player.Tilt(TiltDirection.Center);
    }

    /// <summary>+1 steering right (→ or D), −1 left (← or A), 0 for none or both.</summary>
    private static int KeyAxis()
    {
        var right = Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D);
        var left = Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A);
        return (right ? 1 : 0) - (left ? 1 : 0);
    }
}
