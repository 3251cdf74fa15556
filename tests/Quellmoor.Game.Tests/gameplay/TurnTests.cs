using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Engine.Storage;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using Quellmoor.Scenes;

namespace Quellmoor.Game.Tests.Gameplay;

/// <summary>Steering: drags and keys become turn requests, the rotator works them off and stops at platforms.</summary>
public class TurnTests : IDisposable
{
    private readonly PlayWorld w = new(frame: 1f / 60f);
    private readonly TowerRotator rotator;
    private readonly InputManager input;
    private readonly PlayerController player;
    private readonly Camera camera;

    public TurnTests()
    {
        var view = new GameObject("View");
        var camGo = new GameObject("Camera", view.transform);
        camera = camGo.AddComponent<Camera>();
        camGo.transform.localPosition = new Vector3(TowerGeometry.PLAYER_RADIUS + LevelScene.CAMERA_DISTANCE, 6, 0);
        camGo.transform.localRotation = MathUtil.Yaw(-90) * MathUtil.Euler(LevelScene.CAMERA_PITCH, 0, 0);

        var tower = new GameObject("Tower");
        rotator = tower.AddComponent<TowerRotator>();
        rotator.maxSpeed = 100_000; // no limit unless a test sets one
        rotator.view = view.transform;
        rotator.bodyRadius = TowerGeometry.BALL_RADIUS;

        var ball = new GameObject("Player");
        ball.transform.position = new Vector3(TowerGeometry.PLAYER_RADIUS, 0.45f, 0);
        ball.AddComponent<Rigidbody>().isKinematic = true;
        ball.AddComponent<SphereCollider>().radius = TowerGeometry.BALL_RADIUS;
        player = ball.AddComponent<PlayerController>();
        rotator.player = ball.transform;
        rotator.tower = tower.transform;

        input = new GameObject("Input").AddComponent<InputManager>();
        input.editor = true; // steer without an attempt being played
        input.player = player;
        input.TR = rotator;
        w.Host.Step(1);
    }

    public void Dispose() => w.Dispose();

    /// <summary>Degrees asked for so far: turned (a positive request lowers the angle) plus still pending.</summary>
    private float Requested(float startAngle) => startAngle - rotator.Angle + rotator.expectedRotation;

    private void Drag(float fromX, float toX, int frames)
    {
        var inp = w.Host.Input;
        inp.SetPointer(new Vector2(fromX, 500));
        inp.SetButton(true);
        w.Host.Step(1);
        for (var i = 1; i <= frames; i++)
        {
            inp.SetPointer(new Vector2(fromX + (toX - fromX) * i / frames, 500));
            w.Host.Step(1);
        }
        inp.SetButton(false);
        w.Host.Step(1);
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(3.5f)]
    public void A_drag_across_the_full_width_requests_thirty_times_the_sensitivity(float sensitivity)
    {
        input.sensetivity = sensitivity;
        var a0 = rotator.Angle;
        Drag(0, 540, 12);
        Assert.Equal(30f * sensitivity, Requested(a0), 2);
    }

    [Fact]
    public void The_stored_sensitivity_replaces_the_default_unless_it_is_below_one()
    {
        foreach (var (stored, expected) in new[] { (6.5f, 6.5f), (0.5f, 5f) })
        {
            PlayerPrefs.SetFloat(PlayerSettings.KEY, stored);
            _ = new GameManager(new());
            var fresh = new GameObject("Input").AddComponent<InputManager>();
            w.Host.Step(1);
            Assert.Equal(expected, fresh.sensetivity);
        }
    }

    [Fact]
    public void The_first_frame_of_a_touch_turns_nothing()
    {
        var a0 = rotator.Angle;
        var inp = w.Host.Input;
        inp.SetPointer(new Vector2(100, 500));
        w.Host.Step(1);
        inp.SetPointer(new Vector2(400, 500)); // the pointer jumped while up: the touch starts here
        inp.SetButton(true);
        w.Host.Step(3);
        Assert.Equal(0f, Requested(a0));
    }

    [Fact]
    public void Keys_steer_with_the_same_sensitivity_right_and_left()
    {
        input.sensetivity = 8;
        var a0 = rotator.Angle;
        w.Host.Input.SetKey(KeyCode.RightArrow, true);
        w.Host.Step(60);
        w.Host.Input.SetKey(KeyCode.RightArrow, false);
        w.Host.Step(30); // let the request be worked off
        var right = a0 - rotator.Angle;
        Assert.Equal(InputManager.KEY_WIDTHS_PER_SECOND * 30f * 8f, right, 0);

        var a1 = rotator.Angle;
        w.Host.Input.SetKey(KeyCode.A, true);
        w.Host.Step(60);
        w.Host.Input.SetKey(KeyCode.A, false);
        w.Host.Step(30);
        Assert.Equal(-right, a1 - rotator.Angle, 0);
    }

    [Fact]
    public void Dragging_right_moves_the_tower_s_front_face_right_on_screen()
    {
        // A point on the front face of the ring (the tower itself never moves; the viewer turns round it).
        var front = new Vector3(Util.TOWER_RADIUS, 0, 0);
        var before = camera.WorldToScreenPoint(front).X;
        Drag(200, 260, 6);
        w.Host.Step(10);
        Assert.True(camera.WorldToScreenPoint(front).X > before + 20, "the front face did not follow the drag to the right");
        Assert.True(rotator.Angle < 0, "a drag to the right must turn the tower by a negative angle");
    }

    [Fact]
    public void Many_quick_drags_never_make_the_pending_request_exceed_max_speed()
    {
        rotator.maxSpeed = 90;
        var highest = 0f;
        var fastest = 0f;
        rotator.Turned += d => fastest = Math.Max(fastest, Math.Abs(d));
        var inp = w.Host.Input;
        for (var i = 0; i < 40; i++)
        {
            inp.SetPointer(new Vector2(i % 2 == 0 ? 0 : 20, 500));
            inp.SetButton(true);
            w.Host.Step(1);
            inp.SetPointer(new Vector2(540, 500));
            w.Host.Step(1);
            highest = Math.Max(highest, Math.Abs(rotator.expectedRotation));
            inp.SetButton(false);
            w.Host.Step(1);
        }
        Assert.True(highest <= 90f, $"pending request reached {highest}");
        Assert.True(highest > 80f, "the drags should have filled the request");
        // the rate is limited too: no physics step turns more than maxSpeed × 0.02 degrees
        Assert.True(fastest <= 90 * 0.02f + 1e-4f, $"turned {fastest} degrees in one step");
    }

    [Fact]
    public void A_turn_into_a_platform_is_refused_and_the_whole_request_dropped()
    {
        // A platform at the ball's height, two sectors on: turning the ball towards it is blocked.
        var wall = new GameObject("Edge") { layer = TowerGeometry.PLATFORM_LAYER };
        wall.transform.localRotation = MathUtil.Yaw(2 * 15f);
        TowerTemplates.WedgeCollider(wall.transform, "Solid", 1f, 1f);
        w.Host.Step(2);

        rotator.maxSpeed = LevelScene.MAX_TURN; // steps of 10.8 degrees: the ball gets close before a step is refused
        var a0 = rotator.Angle;
        rotator.RotateTowards(90); // carries the ball to higher angles, into the platform
        w.Host.Step(20);
        var carried = a0 - rotator.Angle;
        Assert.True(carried > 5 && carried < 30 - 7.5f, $"the ball went {carried} degrees: not up to, or into, the platform");
        Assert.Equal(0f, rotator.expectedRotation);

        // the next request starts afresh, and the other way is free
        rotator.RotateTowards(-20);
        w.Host.Step(30);
        Assert.Equal(carried - 20, a0 - rotator.Angle, 2);
    }

    [Fact]
    public void A_fast_turn_does_not_jump_through_a_thin_wall()
    {
        var wall = new GameObject("ThinWall") { layer = TowerGeometry.PLATFORM_LAYER };
        wall.transform.localRotation = MathUtil.Yaw(20);
        var box = wall.AddComponent<BoxCollider>();
        box.center = new Vector3(TowerGeometry.PLAYER_RADIUS, 0.5f, 0);
        box.size = new Vector3(2, 1, 0.1f);
        w.Host.Step(2);

        var a0 = rotator.Angle;
        rotator.RotateTowards(2000); // one step would carry the ball 40 degrees on
        w.Host.Step(3);
        Assert.True(a0 - rotator.Angle < 20, "the ball passed the wall");
    }

    [Fact]
    public void The_floor_the_ball_bounces_on_and_the_platforms_overhead_do_not_block_a_turn()
    {
        // a ring of floor right under the ball, and a ring overhead that the ball almost touches
        for (var k = 0; k < 24; k++)
        {
            var floor = new GameObject("Floor" + k);
            floor.transform.localRotation = MathUtil.Yaw(-15f * k);
            TowerTemplates.WedgeCollider(floor.transform, "Solid");
            var roof = new GameObject("Roof" + k);
            roof.transform.position = new Vector3(0, 0.45f + 0.45f + 0.3f + 0.02f, 0);
            roof.transform.localRotation = MathUtil.Yaw(-15f * k);
            TowerTemplates.WedgeCollider(roof.transform, "Solid");
        }
        w.Host.Step(2);
        var a0 = rotator.Angle;
        rotator.RotateTowards(60);
        w.Host.Step(60);
        Assert.Equal(60f, a0 - rotator.Angle, 2);
        rotator.RotateTowards(-200);
        w.Host.Step(60);
        Assert.Equal(-140f, a0 - rotator.Angle, 2);
    }
}
