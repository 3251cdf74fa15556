/*
 * Plays out collectibles in a stepped world inherited from PlayWorld, which supplies the host, the
 * clock, the player, the statistics and the sounds played. Each test builds its objects, advances
 * time in fixed steps and then reads events, counters and transforms. The gift test follows one
 * chain in order: landing, opening, bonus shown, growth, flight and arrival. Results therefore
 * depend on how many steps have run before each check.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Game.Tests.Hazards;
using Quellmoor.Gameplay;

namespace Quellmoor.Game.Tests.Collectibles;

/// <summary>Bonuses taken once, the gift's sequence and its timing, and the jumper's spring.</summary>
public class CollectibleTests : PlayWorld
{
    [Fact]
    public void A_coin_touched_by_the_collecting_sphere_step_after_step_is_taken_once()
    {
        var coin = CollectibleTemplates.Coin.Instantiate();
        var bonus = coin.GetComponentInChildren<Bonus>()!;
        var flights = 0;
        bonus.FlightStarted += _ => flights++;
        // the coin sits inside the sphere but beyond the collecting distance: it flies in over a few steps
        var player = Player(bonus.transform.position + new Vector3(0, 0, 2.5f), collect: 3f);
        // The coin starts 2.5 away, inside the collecting sphere of 3 but outside this radius of
        // 0.5, so it cannot be taken on the spot.
        player.initialCollectSphereRadius = 0.5f;
        Advance(0.6f);

        Assert.Equal(1, Stats.Coins);
        Assert.Equal(1, flights);
        Assert.True(bonus.IsDestroyed);
        // Collecting a bonus that is already taken reports None, so a caller still holding the
        // reference gets nothing to count twice.
        Assert.Equal(BonusType.None, bonus.Collect(player.transform));
    }

    /// <summary>
    /// Sets a player falling onto a gift. The box is 0.9 high around y = 0, so its top is at 0.45,
    /// and the player starts above it at 1.2, moving down at 3.
    /// </summary>
    private (Gift gift, PlayerController player) GiftUnderPlayer()
    {
        var root = new GameObject("GiftRoot");
        var box = new GameObject("GiftBox", root.transform);
        box.transform.localPosition = new Vector3(7, 0, 0);
        box.AddComponent<BoxCollider>().size = new Vector3(1.3f, 0.9f, 1.3f);
        box.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube(1);
        box.AddComponent<MeshRenderer>();
        var gift = box.AddComponent<Gift>();
        gift.type = BonusType.Coin;
        var player = Player(new Vector3(7, 1.2f, 0));
        player.body = player.GetComponent<Rigidbody>();
        player.GetComponent<Rigidbody>()!.velocity = new Vector3(0, -3, 0);
        return (gift, player);
    }

    [Fact]
    public void A_gift_opens_once_its_bonus_shows_half_a_second_later_grows_then_flies_and_counts_on_arrival()
    {
        var (gift, player) = GiftUnderPlayer();
        var spawned = new List<float>();
        var released = new List<float>();
        gift.BonusSpawned += (_, _) => spawned.Add(Now);
        gift.BonusReleased += (_, _) => released.Add(Now);
        // StepUntil gives up after 50 steps, which is one second at 0.02 s a step.
        Assert.True(Host.StepUntil(() => gift.destruction, 50), "the landing opened the gift");
        var opened = Now;
        // The fall is stopped here, and the further bounces are imitated by calling Open directly.
        player.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        gift.Open(player.transform); // a second bounce while it opens
        Host.Step(3);
        gift.Open(player.transform);

        Assert.True(Host.StepUntil(() => spawned.Count > 0, 100));
        // The upper bound leaves two steps of slack. It also shows that the second Open did not
        // restart the wait: that call came three steps (0.06 s) after the opening, so a restart
        // would show the bonus at 0.56 s or later.
        Assert.InRange(spawned[0] - opened, 0.5f, 0.54f);
        // Kept in a variable because the same child is checked again for full size once the bonus
        // is released.
        var body = gift.Spawned!.transform.GetChild(0);
        Assert.InRange(body.localScale.Y, 0.29f, 0.36f); // it starts small
        Assert.False(gift.GetComponent<BoxCollider>()!.enabled, "the opened gift no longer holds the player up");
        Assert.False(gift.GetComponent<MeshRenderer>()!.enabled);
        Assert.Equal(0, Stats.Coins);

        Assert.True(Host.StepUntil(() => released.Count > 0, 100));
        Assert.InRange(released[0] - spawned[0], 0.45f, 0.5f);
        Assert.Equal(1f, body.localScale.Y, 3);
        // Release only starts the flight, so the coin is still uncounted here.
        Assert.Equal(0, Stats.Coins);
        Assert.True(Host.StepUntil(() => Stats.Coins == 1, 100), "the bonus arrives and is counted");
        // One more second gives a second bonus, coin or sound, if the repeated Open calls had
        // caused one, time to appear before the counts are checked.
        Advance(1);
        Assert.Single(spawned);
        Assert.Equal(1, Stats.Coins);
        Assert.Single(Sounds, s => s.Name == SoundCues.BOX);
    }

    [Fact]
    public void A_bonus_flying_to_a_player_who_is_gone_stops_where_it_is()
    {
        var coin = CollectibleTemplates.Magnet.Instantiate();
        var bonus = coin.GetComponentInChildren<Bonus>()!;
        var target = new GameObject("Player");
        target.transform.position = bonus.transform.position + new Vector3(0, 0, 30);
        bonus.Collect(target.transform);
        Advance(0.2f);
        Quellmoor.Engine.Core.Object.Destroy(target);
        // This step lets the destruction take effect before the position is sampled; from then on
        // the bonus must not move at all.
        Host.Step(1);
        var at = bonus.transform.position;
        Advance(0.5f);
        Assert.Equal(at, bonus.transform.position);
    }

    /// <summary>
    /// The jumper is added before its pad and particle system exist and nothing links them by hand,
    /// so it has to find them later. The caller runs one step before the first bounce.
    /// </summary>
    private static Jumper Spring(out ParticleSystem ps)
    {
        var root = new GameObject("Jumper");
        var jumper = root.AddComponent<Jumper>();
        jumper.strength = 2.5f;
        var pad = new GameObject("JumperPad", root.transform);
        pad.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube(1);
        pad.AddComponent<MeshRenderer>();
        ps = new GameObject("Puff", root.transform).AddComponent<ParticleSystem>();
        return jumper;
    }

    [Fact]
    public void A_bounce_while_the_spring_still_moves_is_a_normal_one_with_its_puff_and_sound()
    {
        var jumper = Spring(out var ps);
        Host.Step(1);
        Assert.Equal(2.5f, jumper.ActivateJumper());
        Host.Step(5); // 0.1 s: the spring is moving
        // Clears the first bounce's particles, so that any counted below come from the second.
        ps.Clear();
        Assert.Equal(1f, jumper.ActivateJumper());
        Assert.True(ps.particleCount > 0, "the second bounce still puffs");
        Assert.Equal(2, Sounds.Count(s => s.Name == SoundCues.JUMPER_ACTIVATION));
        Advance(0.5f); // the spring has settled
        // At rest the jumper returns its strength of 2.5 and while moving 1, so 2.5 here shows
        // that the spring is ready again.
        Assert.Equal(2.5f, jumper.ActivateJumper());
    }
}
