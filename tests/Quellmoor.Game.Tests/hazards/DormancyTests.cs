/*
 * Checks how hazards behave while the character is about forty units above them, and again once it
 * has come down to them. Each test in the first class sets Session.player, builds its hazards at
 * chosen heights, counts their events while frames run, then moves the player. The second class
 * starts its own hosts instead and checks that phase numbers are counted by the current runtime.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Gameplay;

namespace Quellmoor.Game.Tests.Hazards;

/// <summary>Hazards far from the character run lightly but keep their rhythm; far shooters hold their fire.</summary>
public class DormancyTests : PlayWorld
{
    private Spikes SpikesAt(float y)
    {
        var root = new GameObject("SpikesPlatform");
        root.transform.position = new Vector3(0, y, 0);
        var go = new GameObject("Spikes", root.transform);
        go.transform.localPosition = new Vector3(0, -0.35f, 0); // hidden as built
        new GameObject("Harm", go.transform) { tag = "Bad" }.AddComponent<BoxCollider>();
        var s = go.AddComponent<Spikes>();
        s.hiddenTime = 0.5f;
        s.extendedTime = 0.3f;
        return s;
    }

    [Fact]
    public void Far_spikes_change_as_often_as_near_ones_and_show_the_right_pose_when_the_character_comes()
    {
        Session.player = Player(new Vector3(7, 1, 0));
        var near = SpikesAt(-2);
        var far = SpikesAt(-40);
        int nearChanges = 0, farChanges = 0;
        near.Changed += _ => nearChanges++;
        far.Changed += _ => farChanges++;
        Advance(20);
        // A cycle is about 0.5 + 0.417 s hidden and 0.3 + 0.08 s out, roughly 1.3 s, so 20 s hold
        // about 30 changes. The counts may differ by one, since a change can fall just past the
        // end.
        Assert.InRange(farChanges, nearChanges - 1, nearChanges + 1);
        Assert.True(nearChanges > 25, $"{nearChanges} changes in 20 s");

        // the character arrives: the sleeping animation catches up with the spikes
        Session.player.transform.position = new Vector3(7, -39, 0);
        for (var i = 0; i < 10; i++)
        {
            Host.Step(1);
            // mid-move poses lie between the two; a settled one is the one the spikes are in
            var y = far.transform.localPosition.Y;
            Assert.InRange(y, -0.35f, 0f);
        }
        // Waiting for a fresh change to hidden gives a known start. The fold back takes about
        // 0.417 s of a hidden phase of 0.917 s, so 0.45 s later the pose has settled and the next
        // thrust is still to come.
        var hid = false;
        far.Changed += extended => hid |= !extended;
        Assert.True(Host.StepUntil(() => hid, 200));
        Advance(0.45f); // the fold back is over, the spikes are still hidden
        Assert.True(far.hidden);
        Assert.Equal(-0.35f, far.transform.localPosition.Y, 3);
    }

    [Fact]
    public void A_shooter_far_from_the_character_holds_its_fire()
    {
        Session.player = Player(new Vector3(7, 1, 0));
        var layer = new GameObject("Layer");
        layer.transform.position = new Vector3(0, -40, 0);
        var shooter = new GameObject("Shooter", layer.transform).AddComponent<Shooter>();
        shooter.shootInterval = 0.5f;
        var fired = 0;
        shooter.Fired += _ => fired++;
        Advance(3);
        Assert.Equal(0, fired);
        Session.player.transform.position = new Vector3(7, -39, 0);
        Advance(3);
        // Three seconds at one shot per 0.5 s make six, and five is accepted when the last falls
        // just past the end.
        Assert.InRange(fired, 5, 6);
    }
}

public class DormancyWorldTests
{
    [Fact]
    public void Each_runtime_counts_its_own_phases_even_when_two_take_turns()
    {
        using var a = new HeadlessHost();
        var ofA = new List<int> { Dormancy.NextPhase(), Dormancy.NextPhase() };
        using var b = new HeadlessHost();
        var ofB = new List<int> { Dormancy.NextPhase() };
        // Back on the first runtime the count must go on at 2, although the other has started from
        // 0 meanwhile.
        a.Runtime.MakeCurrent();
        ofA.Add(Dormancy.NextPhase());
        b.Runtime.MakeCurrent();
        ofB.Add(Dormancy.NextPhase());
        Assert.Equal([0, 1, 2], ofA);
        Assert.Equal([0, 1], ofB);
    }
}
