using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Gameplay;

namespace Quellmoor.Game.Tests.Hazards;

/// <summary>A bullet meets the character: the collecting sphere alone is not a hit.</summary>
public class BulletTests : PlayWorld
{
    [Fact]
    public void A_bullet_inside_the_collecting_sphere_but_beyond_the_collecting_distance_flies_on_and_hurts_when_close()
    {
        // the character stands on the bullet's circle 60° on; its sphere is wide, its collecting distance 0.8
        var at = Vector3.Transform(new Vector3(HazardTemplates.RING_RADIUS, HazardTemplates.SHOT_HEIGHT, 0), MathUtil.Yaw(60));
        var player = Player(at, collect: 2.5f);
        player.initialCollectSphereRadius = 0.8f;
        var died = false;
        player.Died += _ => died = true;
        var go = HazardTemplates.Bullet.Instantiate();
        var bullet = go.GetComponent<Bullet>()!;
        bullet.speed = 60;
        Host.Step(1);
        player.initialCollectSphereRadius = 0.8f; // its start read the sphere's radius

        var insideSphere = false;
        while (!died && Now < 2)
        {
            Host.Step(1);
            var d = Vector3.Distance(bullet.body!.position, player.transform.position);
            if (d < 2.5f && d > 0.85f)
            {
                insideSphere = true;
                Assert.False(bullet.Exploded, $"the bullet burst {d:F2} from the character");
            }
        }
        Assert.True(insideSphere, "the bullet flew inside the sphere before it hit");
        Assert.True(died, "the bullet hurt the character once it was close");
        Assert.True(bullet.Exploded);
    }
}
