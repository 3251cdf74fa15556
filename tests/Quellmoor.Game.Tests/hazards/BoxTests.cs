/*
 * Drops balls on wooden boxes and on a weak platform and checks what breaks, what is shown and
 * what is counted. The class is itself the play world, so its tests use the world's balls, clock,
 * stats and sounds directly. Box builds a box and LandOn gives it one complete landing, reported
 * both by the box and by a Breaker on the ball. The platform test puts its own breaker on a
 * collider below the platform and looks for the shards beside it.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Gameplay;

namespace Quellmoor.Game.Tests.Hazards;

/// <summary>Wooden boxes of one and two hits, and weak platforms that shatter.</summary>
public class BoxTests : PlayWorld
{
    /// <summary>
    /// Strong holds the plain look and Weak the reinforced one, shown while two hits are left.
    /// Reset comes last because it picks the look from hitOnce.
    /// </summary>
    private WoodenBox Box(bool hitOnce)
    {
        var go = new GameObject("WoodenBox");
        var box = go.AddComponent<WoodenBox>();
        go.AddComponent<BoxCollider>().size = new Vector3(2, 0.5f, 2);
        box.Strong = new GameObject("Plain", go.transform);
        box.Weak = new GameObject("Reinforced", go.transform);
        box.hitOnce = hitOnce;
        box.Reset();
        return box;
    }

    /// <summary>Breaks the box it lands on, as the player's contact handling does, besides the box's own handling.</summary>
    private sealed class Breaker : Component
    {
        /// <summary>
        /// Searches upwards from the object hit, so a collider on a child of the box works too;
        /// other objects are ignored.
        /// </summary>
        protected override void OnCollisionEnter(Collision collision) => collision.gameObject.GetComponentInParent<WoodenBox>()?.Break();
    }

    /// <summary>
    /// One landing with its own ball. The ball is destroyed and a step run before returning, so the
    /// next call makes a fresh contact instead of continuing this one.
    /// </summary>
    private void LandOn(WoodenBox box)
    {
        var ball = Ball(box.transform.position + new Vector3(0, 1.0f, 0));
        ball.AddComponent<Breaker>();
        ball.GetComponent<Rigidbody>()!.velocity = new Vector3(0, -5, 0);
        Advance(0.2f);
        Quellmoor.Engine.Core.Object.Destroy(ball);
        Host.Step(1);
    }

    [Fact]
    public void A_two_hit_box_shows_its_reinforced_look_first_breaks_on_the_second_landing_and_counts_once()
    {
        var box = Box(hitOnce: false);
        Assert.True(box.Weak!.activeSelf);
        Assert.False(box.Strong!.activeSelf);

        LandOn(box); // the player and the box both report this landing: one hit
        Assert.False(box.IsDead);
        Assert.True(box.Strong.activeSelf);
        Assert.False(box.Weak.activeSelf);
        Assert.Equal(0, Stats.Boxes);

        LandOn(box);
        Assert.True(box.IsDead);
        Assert.False(box.Strong.activeSelf || box.Weak.activeSelf);
        Assert.False(box.GetComponent<BoxCollider>()!.enabled, "a broken box lets the player through");
        Assert.Equal(1, Stats.Boxes);

        Host.Step(1);
        // Direct calls on a broken box must change nothing: the count stays at 1 and the sounds at
        // two, one for each landing.
        box.Break();
        box.Die();
        Assert.Equal(1, Stats.Boxes);
        Assert.Equal(2, Sounds.Count(c => c.Name == SoundCues.BOX));
    }

    [Fact]
    public void A_one_hit_box_breaks_at_the_first_landing()
    {
        var box = Box(hitOnce: true);
        Assert.True(box.Strong!.activeSelf);
        LandOn(box);
        Assert.True(box.IsDead);
        Assert.Equal(1, Stats.Boxes);
    }

    [Fact]
    public void A_weak_platform_shatters_at_the_player_s_touch_and_its_shards_take_its_place()
    {
        var layer = new GameObject("Layer");
        var platform = new GameObject("WeakPlatform", layer.transform);
        platform.transform.localPosition = new Vector3(0, -2, 0);
        platform.transform.localRotation = MathUtil.Yaw(30);
        // The collider and the breaker sit on a child, yet the whole platform above them has to
        // go.
        var top = new GameObject("Top", platform.transform);
        top.AddComponent<BoxCollider>().size = new Vector3(2, 0.3f, 2);
        top.AddComponent<WeakBreaker>();
        var stranger = Ball(new Vector3(0, -1.2f, 0));
        stranger.tag = "Untagged";
        Advance(0.1f);
        Assert.False(platform.IsDestroyed, "only the player breaks it");
        Quellmoor.Engine.Core.Object.Destroy(stranger);
        Host.Step(1);

        Ball(new Vector3(0, -1.3f, 0)).GetComponent<Rigidbody>()!.velocity = new Vector3(0, -3, 0);
        Advance(0.1f);
        Assert.True(platform.IsDestroyed);
        // The shards hang under the layer, not under the platform, which is destroyed; they take
        // over its local position and its 30° turn.
        var shards = layer.transform.Find("Shards");
        Assert.NotNull(shards);
        Assert.Equal(new Vector3(0, -2, 0), shards!.localPosition);
        Assert.Equal(30, shards.localEulerAngles.Y, 3);
    }
}
