/*
 * Builds cats out of two colliding parts and checks what a contact with each part does to the cat,
 * the stats and the sounds. Some tests call PlayerHit directly to control the timing; the last one
 * drops balls whose Lander makes that call from a real collision. A hit on the weak part kills the
 * cat, which stops its walk, switches off its colliders and later hides it. The class is itself
 * the play world, which also gathers exceptions and log entries.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Gameplay;

namespace Quellmoor.Game.Tests.Hazards;

/// <summary>Cats: one kill per landing, no harm once dead, a broken part fails alone, the walk to and fro.</summary>
public class CatTests : PlayWorld
{
    /// <summary>A cat like the tower's: pivot on the axis, a body out on the ring with a weak back and a damaging side.</summary>
    private (Enemy cat, EnemyPart weak, EnemyPart damaging) Cat(string name = "Cat", float angle = 0)
    {
        // Turning the root carries the body round the tower at radius 7. The weak part spans
        // heights 0.55 to 0.85 and the damaging one 0.05 to 0.55, so a landing from above meets
        // the weak part first.
        var root = new GameObject(name);
        root.transform.localRotation = MathUtil.Yaw(angle);
        var cat = root.AddComponent<Enemy>();
        var body = new GameObject("Body", root.transform);
        body.transform.localPosition = new Vector3(7, 0, 0);
        EnemyPart Part(string n, PartType t, Vector3 centre, Vector3 size)
        {
            var go = new GameObject(n, body.transform) { tag = "Enemy" };
            var box = go.AddComponent<BoxCollider>();
            box.center = centre;
            box.size = size;
            var part = go.AddComponent<EnemyPart>();
            part.type = t;
            return part;
        }
        var weak = Part("Weak", PartType.Weak, new Vector3(0, 0.7f, 0), new Vector3(0.6f, 0.3f, 0.9f));
        var hurt = Part("Damaging", PartType.Damaging, new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.5f, 1.1f));
        return (cat, weak, hurt);
    }

    [Fact]
    public void A_landing_kills_once_even_when_the_weak_part_is_hit_again_at_once_or_later()
    {
        var (cat, weak, hurt) = Cat();
        var walker = cat.gameObject.AddComponent<PlatfomRotator>();
        walker.maxAngle = 90;
        walker.speed = 30;
        Host.Step(2);
        // A hit this early must still count: a last-hit time starting at 0 would make it look like
        // a repeat within the hit delay.
        Assert.True(Now < Enemy.HIT_DELAY, "the first hit comes within the first tenth of a second of the level");

        Assert.Equal(PartType.Weak, weak.PlayerHit(new GameObject("P"), 1));
        var angle = cat.transform.localEulerAngles.Y;
        Host.Step(2); // 0.04 s later
        // Repeats inside the hit delay, then well after it at about half a second: the first could
        // be stopped by the delay, the second has to be stopped by the cat being dead.
        weak.PlayerHit(new GameObject("P"), 1);
        Advance(0.5f);
        weak.PlayerHit(new GameObject("P"), 1);

        Assert.True(cat.IsDead);
        Assert.Equal(1, Stats.Cats);
        Assert.Single(Sounds, s => s.Kind == SoundCueKind.NpcDeath);
        Assert.Equal(angle, cat.transform.localEulerAngles.Y, 3); // the walk stopped with the death
        Assert.False(weak.GetComponent<BoxCollider>()!.enabled, "a dead cat's parts are no longer solid");
        Assert.False(hurt.GetComponent<BoxCollider>()!.enabled);
    }

    [Fact]
    public void Only_a_live_cat_hurts()
    {
        var (cat, weak, hurt) = Cat();
        Host.Step(1);
        Assert.Equal(PartType.Damaging, hurt.PlayerHit(new GameObject("P"), 1));
        weak.PlayerHit(new GameObject("P"), 1);
        // The same part answers Damaging while the cat lives and None afterwards, so the caller
        // has nothing to act on.
        Assert.Equal(PartType.None, hurt.PlayerHit(new GameObject("P"), 1));
        Assert.True(cat.IsDead);
    }

    [Fact]
    public void The_death_animation_ends_the_cat()
    {
        var (cat, weak, _) = Cat();
        Host.Step(1);
        weak.PlayerHit(new GameObject("P"), 1);
        Advance(0.3f);
        Assert.True(cat.gameObject.activeSelf, "the death plays before the cat goes");
        // The cat is still there 0.3 s after the hit and gone by 0.7 s.
        Advance(0.4f);
        Assert.False(cat.gameObject.activeSelf);
    }

    /// <summary>Calls the part it lands on, the way the player's contact handling does.</summary>
    private sealed class Lander : Component
    {
        /// <summary>
        /// Filled after PlayerHit returns, so a call that throws leaves no entry.
        /// </summary>
        public readonly List<PartType> Results = new();
        protected override void OnCollisionEnter(Collision collision)
        {
            var part = collision.gameObject.GetComponent<EnemyPart>();
            if (part is not null) Results.Add(part.PlayerHit(gameObject, 1));
        }
    }

    [Fact]
    public void A_part_of_no_known_type_fails_that_contact_alone_and_the_level_goes_on()
    {
        var (broken, badWeak, _) = Cat("Broken", 0);
        // A value outside the enum makes PlayerHit throw. The second cat stands 90° away, so each
        // ball meets its own cat.
        badWeak.type = (PartType)7;
        var (good, goodWeak, _) = Cat("Good", 90);
        Host.Step(1);
        var a = Ball(badWeak.transform.position + new Vector3(0, 1.05f, 0)).AddComponent<Lander>();
        var b = Ball(goodWeak.transform.position + new Vector3(0, 1.05f, 0)).AddComponent<Lander>();
        a.GetComponent<Rigidbody>()!.velocity = new Vector3(0, -4, 0);
        b.GetComponent<Rigidbody>()!.velocity = new Vector3(0, -4, 0);
        Advance(0.3f);

        // The exception is caught and logged for that one contact: the broken cat lives on with no
        // result, while the other landing in the same run is handled and counted.
        Assert.Contains(Exceptions, e => e.StartsWith("ArgumentOutOfRangeException"));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.StartsWith("Weak ") && l.Message.Contains('<'));
        Assert.Empty(a.Results);
        Assert.False(broken.IsDead);
        Assert.Equal([PartType.Weak], b.Results);
        Assert.True(good.IsDead, "the other cat still dies");
        Assert.Equal(1, Stats.Cats);
    }
}
