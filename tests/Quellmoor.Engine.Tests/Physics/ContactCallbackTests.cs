/*
 * Checks when collision callbacks arrive, which objects receive them and what values they carry.
 * Each test builds a small scene in a fresh host, attaches a ContactLog or a component of its own
 * to the objects of interest, steps the physics and reads back what was recorded. Listeners have
 * to be attached before the steps that produce the contact, because the asserts count events from
 * the very first enter. StepUntil runs up to a reported event, so the step counts that follow are
 * measured from there.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using static Quellmoor.Engine.Tests.Physics.PhysicsKit;

namespace Quellmoor.Engine.Tests.Physics;

/// <summary>Enter/stay/exit as the receiving components see them.</summary>
public class ContactCallbackTests
{
    [Fact]
    public void Ball_landing_on_a_box_enters_once_stays_and_exits_when_launched()
    {
        using var host = NewHost();
        var box = Box("Box", new Vector3(0, 0, 0), new Vector3(4, 1, 4)); // top at y = 0.5
        var boxLog = box.AddComponent<ContactLog>();
        var ball = Ball("Ball", new Vector3(0, 2.5f, 0));
        var log = ball.gameObject.AddComponent<ContactLog>();

        StepUntil(host, () => log.Count("CollisionEnter") > 0, 200, "landing");
        var enter = log.First("CollisionEnter");
        Assert.Equal("Box", enter.Other);
        // Each receiver gets a normal pointing toward itself: +Y for the ball on top, -Y for the
        // box beneath. The sum is normalised first, so only its direction is compared.
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Normalize(enter.NormalSum)) < 1e-3f, $"ball's normal {enter.NormalSum} should point up, toward the ball");
        // The centre falls from 2.5 to 1.0, so the impact speed is sqrt(2 * 9.81 * 1.5), about
        // 5.42. The reported velocity is the receiver's own minus the other's: about -5.42 for the
        // ball and +5.42 for the box, each within 10%.
        var fallSpeed = MathF.Sqrt(2 * 9.81f * 1.5f);
        Assert.InRange(enter.RelativeVelocity.Y, -fallSpeed * 1.1f, -fallSpeed * 0.9f);
        var boxEnter = boxLog.First("CollisionEnter");
        Assert.Equal("Ball", boxEnter.Other);
        Assert.True(Vector3.Distance(-Vector3.UnitY, Vector3.Normalize(boxEnter.NormalSum)) < 1e-3f, $"box's normal {boxEnter.NormalSum} should point down, toward the box");
        Assert.InRange(boxEnter.RelativeVelocity.Y, fallSpeed * 0.9f, fallSpeed * 1.1f);

        host.Step(30);
        Assert.Equal(1, log.Count("CollisionEnter"));
        // A lasting contact reports one stay per step, so 30 steps give 30, with one either way
        // tolerated.
        Assert.InRange(log.Count("CollisionStay"), 29, 31);
        Assert.Equal(0, log.Count("CollisionExit"));
        // The box's top at 0.5 plus the ball's radius of 0.5 puts the resting centre at 1.0;
        // sinking in by up to 0.03 is accepted.
        Assert.InRange(ball.position.Y, 0.97f, 1.0f);
        Assert.All(log.seen.Where(s => s.Kind == "CollisionStay"), s => Assert.InRange(s.MinSeparation, -0.1f, 0.01f));

        ball.velocity = new Vector3(0, 5, 0);
        host.Step(3);
        Assert.Equal(1, log.Count("CollisionExit"));
        Assert.Equal(1, boxLog.Count("CollisionExit"));
        // Counted after the exit, so a stay in the next ten steps would show as a difference.
        var stays = log.Count("CollisionStay");
        host.Step(10);
        Assert.Equal(stays, log.Count("CollisionStay"));
        Assert.Equal("CollisionExit", log.seen[^1].Kind);
    }

    /// <summary>The game's own bounce: velocity set from OnCollisionEnter sticks for the next step.</summary>
    private sealed class Bouncer : Component
    {
        public int bounces;
        /// <summary>
        /// Negative infinity lets the first sampled height replace it, whatever that height is.
        /// </summary>
        public float apex = float.NegativeInfinity;
        protected internal override void OnCollisionEnter(Collision c)
        {
            bounces++;
            GetComponent<Rigidbody>()!.velocity = new Vector3(0, 6, 0);
        }
        protected override void FixedUpdate() => apex = Math.Max(apex, transform.position.Y);
    }

    [Fact]
    public void Velocity_set_in_OnCollisionEnter_bounces_the_ball_to_the_height_it_implies()
    {
        using var host = NewHost();
        Floor();
        var ball = Ball("Ball", new Vector3(0, 0.6f, 0));
        var bouncer = ball.gameObject.AddComponent<Bouncer>();
        StepUntil(host, () => bouncer.bounces == 1, 100, "first landing");
        // Forgets the heights sampled before the first bounce, leaving the flight between the two
        // landings.
        bouncer.apex = float.NegativeInfinity;
        StepUntil(host, () => bouncer.bounces == 2, 200, "second landing");
        // The rise is v² / 2g = 36 / 19.62, about 1.83, on top of the resting centre at 0.5, so
        // about 2.33. The band reaches further down than up because the height is sampled once per
        // step and can miss the peak.
        var expected = 0.5f + 36 / (2 * 9.81f);
        Assert.InRange(bouncer.apex, expected - 0.15f, expected + 0.05f);
    }

    /// <summary>
    /// Height goes with the square of the rebound speed: a bounciness of 0.5 keeps half the speed
    /// and so about 0.25 of the height, inside 0.15 to 0.4.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.85f, 1.01f)]
    [InlineData(0.5f, 0.15f, 0.4f)]
    [InlineData(0.0f, -0.01f, 0.02f)]
    public void Bounciness_sets_how_high_a_dropped_ball_comes_back(float bounciness, float minShare, float maxShare)
    {
        using var host = NewHost();
        Floor();
        var ball = Ball("Ball", new Vector3(0, 2.5f, 0));
        ball.GetComponent<SphereCollider>()!.material = new PhysicsMaterial { bounciness = bounciness };
        var log = ball.gameObject.AddComponent<ContactLog>();
        StepUntil(host, () => log.Count("CollisionEnter") > 0, 200, "landing");
        // Tracking starts after the landing; otherwise the release height of 2.5 would count as
        // the apex and every share would be 1.
        var apex = float.NegativeInfinity;
        for (var i = 0; i < 60; i++) { host.Step(); apex = Math.Max(apex, ball.position.Y); }
        var share = (apex - 0.5f) / 2f; // the centre rests at 0.5 and was dropped from 2.5
        Assert.InRange(share, minShare, maxShare);
    }

    public enum Removal { DestroyObject, DisableCollider, DeactivateObject }

    [Theory]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    public void Removing_a_collider_mid_contact_gives_its_partner_one_exit_and_no_stale_stay(Removal how)
    {
        using var host = NewHost();
        var box = Box("Box", Vector3.Zero, new Vector3(4, 1, 4));
        // The box's top is at 0.5, so a centre at 1 starts the ball in touch with it, without a
        // fall first.
        var ball = Ball("Ball", new Vector3(0, 1f, 0));
        var log = ball.gameObject.AddComponent<ContactLog>();
        StepUntil(host, () => log.Count("CollisionStay") > 3, 100, "resting contact");

        switch (how)
        {
            case Removal.DestroyObject: Object.Destroy(box); break;
            case Removal.DisableCollider: box.GetComponent<BoxCollider>()!.enabled = false; break;
            case Removal.DeactivateObject: box.SetActive(false); break;
        }
        // Read before the next step, so the allowance below is for one last stay at most; the exit
        // must still be the final event.
        var stays = log.Count("CollisionStay");
        host.Step(20);
        Assert.Equal(1, log.Count("CollisionExit", "Box"));
        Assert.True(log.Count("CollisionStay") <= stays + 1, "no stay after the exit");
        Assert.Equal("CollisionExit", log.seen[^1].Kind);
        Assert.True(ball.position.Y < 0.8f, $"the ball falls once the box is gone (y = {ball.position.Y})");
    }

    [Fact]
    public void Callbacks_reach_the_collider_object_and_its_rigid_body_object()
    {
        using var host = NewHost();
        Floor();
        var body = new GameObject("Body");
        body.transform.position = new Vector3(0, 1, 0);
        var rb = body.AddComponent<Rigidbody>();
        var bodyLog = body.AddComponent<ContactLog>();
        var foot = new GameObject("Foot", body.transform);
        // The foot's underside is at 1 - 0.25 - 0.25 = 0.5, so the body has half a unit to fall.
        // The collider is on the child and the Rigidbody on the parent, which makes them two
        // separate receivers.
        foot.transform.localPosition = new Vector3(0, -0.25f, 0);
        foot.AddComponent<BoxCollider>().size = new Vector3(1, 0.5f, 1);
        var footLog = foot.AddComponent<ContactLog>();
        var floorLog = GameObject.Find("Floor")!.AddComponent<ContactLog>();

        StepUntil(host, () => footLog.Count("CollisionEnter") > 0, 200, "landing");
        // The body hears of the floor without having a collider itself, while the floor is told of
        // Foot, the collider's object, and not of Body.
        Assert.Equal(1, bodyLog.Count("CollisionEnter", "Floor"));
        Assert.Equal(1, floorLog.Count("CollisionEnter", "Foot"));
        Assert.Same(rb, GameObject.Find("Foot")!.GetComponent<BoxCollider>()!.attachedRigidbody);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnCollisionEnter(Collision c) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_receivers_still_get_theirs()
    {
        using var host = NewHost();
        var messages = new List<string>();
        Debug.LogCallback onLog = (m, _, _) => messages.Add(m);
        Debug.MessageReceived += onLog;
        // Sink and MessageReceived are static and outlive the host, so both are put back in the
        // finally block even when an assert fails. The message has to reach the handler while Sink
        // is null.
        var sink = Debug.Sink;
        Debug.Sink = null;
        try
        {
            var floor = Floor();
            var ball = Ball("Ball", new Vector3(0, 0.6f, 0));
            // Added ahead of the log on the same object, so a dispatch in component order meets
            // the exception before it reaches the log.
            ball.gameObject.AddComponent<Thrower>();
            var log = ball.gameObject.AddComponent<ContactLog>();
            var floorLog = floor.AddComponent<ContactLog>();
            host.Step(20);
            Assert.Equal(1, log.Count("CollisionEnter"));
            Assert.Equal(1, floorLog.Count("CollisionEnter"));
            Assert.Contains(messages, m => m.Contains("boom"));
        }
        finally { Debug.MessageReceived -= onLog; Debug.Sink = sink; }
    }
}
