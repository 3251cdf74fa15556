/*
 * Checks how FollowRect sets and applies its height band, whether a drag over an interface panel
 * reaches the tower or the character, and how LevelRunResult writes its JSON. xUnit builds a new
 * instance for each test case, so each gets its own PlayWorld and disposes it. The tests wire
 * components by hand; following and input are judged only after the host has stepped frames, while
 * the band limits are read straight after SetupFollow.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;
using Quellmoor.Scenes;

namespace Quellmoor.Game.Tests.Gameplay;

/// <summary>The camera keeps to its band round the character; the result line of a headless run.</summary>
public class CameraBandTests : IDisposable
{
    private readonly PlayWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// SetupFollow keeps the low limit and raises the high one until the band spans at least 6.3:
    /// 10 to 12 becomes 10 to 16.3, 4.5 to 8.5 becomes 4.5 to 10.8, and 3 to 12 already spans 9 and
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(10f, 12f, 10f, 16.3f)]
    [InlineData(4.5f, 8.5f, 4.5f, 10.8f)]
    [InlineData(3f, 12f, 3f, 12f)]
    public void The_band_is_at_least_the_smallest_camera_height(float low, float high, float min, float max)
    {
        var follow = new GameObject("Camera").AddComponent<FollowRect>();
        follow.SetupFollow(low, high);
        Assert.Equal((min, max), (follow.minRect.Y, follow.maxRect.Y), new ToleranceComparer());
        follow.ResetToDefault();
        Assert.Equal((0f, 7f), (follow.minRect.Y, follow.maxRect.Y));
    }

    [Fact]
    public void The_camera_moves_only_when_the_character_leaves_the_band_and_then_just_to_its_edge()
    {
        var view = new GameObject("View");
        view.transform.rotation = MathUtil.Yaw(40); // the viewer turned with the tower: the band is in its frame
        var camera = new GameObject("Camera", view.transform);
        var follow = camera.AddComponent<FollowRect>();
        // Equal limits leave no play in X: the camera belongs exactly 15 from the target, which 22
        // − 7 meets from the start.
        follow.minRect = new Vector3(15, 0, 0);
        follow.maxRect = new Vector3(15, 0, 0);
        follow.SetupFollow(4, 11);
        var target = new GameObject("Ball");
        follow.follow = target;
        void Put(float y) => target.transform.position = view.transform.TransformPoint(new Vector3(7, y, 0));

        // Camera height minus target height must stay within 4 to 11. It starts at 6; at −6 it
        // would be 12, so the camera drops to −6 + 11 = 5; at −2 it is 7, inside; at 2 it would be
        // 3, so the camera rises to 2 + 4 = 6.
        camera.transform.localPosition = new Vector3(22, 6, 0);
        Put(0);
        w.Host.Step(1);
        Assert.True(Vector3.Distance(new Vector3(22, 6, 0), camera.transform.localPosition) < 1e-4f, "the camera moved inside the band");
        Put(-6);
        w.Host.Step(1);
        Assert.Equal(5f, camera.transform.localPosition.Y, 3);                 // fell: the camera is 11 above
        Put(-2);
        w.Host.Step(1);
        Assert.Equal(5f, camera.transform.localPosition.Y, 3);                 // bounced up inside the band
        Put(2);
        w.Host.Step(1);
        Assert.Equal(6f, camera.transform.localPosition.Y, 3);                 // up past the band: 4 above
        Assert.Equal(22f, camera.transform.localPosition.X, 3);                // and never sideways
    }

    [Fact]
    public void A_touch_over_the_interface_neither_turns_the_tower_nor_leans_the_character()
    {
        var canvas = Quellmoor.UI.UiKit.Canvas("Panel");
        var panel = Quellmoor.UI.UiKit.Image(canvas.transform, "Button", Color.white, raycast: true);
        Quellmoor.UI.UiKit.Place(panel.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
        var tower = new GameObject("Tower");
        var rotator = tower.AddComponent<TowerRotator>();
        var player = LevelScene.CreatePlayer();
        rotator.player = player.transform;
        rotator.tower = tower.transform;
        var input = new GameObject("Input").AddComponent<InputManager>();
        input.editor = true;
        input.player = player;
        input.TR = rotator;
        w.Host.Step(2);

        // Taken after two frames, so that changes made at start-up do not count as a lean.
        var skin = player.skin!.localRotation;
        w.Host.Input.SetPointer(new Vector2(100, 400));
        w.Host.Input.SetButton(true);
        w.Host.Step(1);
        w.Host.Input.SetPointer(new Vector2(400, 400));
        w.Host.Step(3);
        Assert.Equal(0f, rotator.expectedRotation);
        Assert.Equal(0f, rotator.Angle);
        Assert.Equal(skin, player.skin.localRotation);
        // Guards the zeros above: had the pointer missed the panel, they would prove nothing about
        // the interface holding back the drag.
        Assert.True(EventSystem.current.IsPointerOverGameObject());
    }

    /// <summary>
    /// Time keeps one decimal even when whole (3 becomes 3.0), and the error key appears only when
    /// an error is given, with its quotes escaped.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 23.44f, 5, 1234, null, "{\"level\":1,\"result\":1,\"time\":23.4,\"coins\":5,\"score\":1234}")]
    [InlineData(7, 2, 3f, 0, 0, null, "{\"level\":7,\"result\":2,\"time\":3.0,\"coins\":0,\"score\":0}")]
    [InlineData(42, -1, 0f, 0, 0, "level \"42\" missing", "{\"level\":42,\"result\":-1,\"time\":0.0,\"coins\":0,\"score\":0,\"error\":\"level \\\"42\\\" missing\"}")]
    public void A_run_s_outcome_is_one_json_line(int level, int result, float time, int coins, int score, string? error, string json)
    {
        var line = new LevelRunResult(level, result, time, coins, score, error).ToJson();
        Assert.Equal(json, line);
        Assert.DoesNotContain('\n', line);
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Pairs within the tolerance are equal yet could hash apart; a constant keeps the hashes
        /// of equal pairs equal.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
