/*
 * Scene builders, a stepping helper and a recording component shared by the physics tests. A test
 * opens a host with NewHost, places objects with Box, Floor or Ball, and then steps the host so
 * that physics callbacks fire. ContactLog, added to one of those objects, turns each callback into
 * a Seen entry in arrival order, and the test then counts or searches those entries. The builders
 * take no host argument, so the tests create the host before calling them.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;

namespace Quellmoor.Engine.Tests.Physics;

/// <summary>One contact or trigger callback as a component saw it.</summary>
internal readonly record struct Seen(string Kind, string Other, int Frame, Vector3 NormalSum, int Contacts, Vector3 RelativeVelocity, float MinSeparation);

/// <summary>Records every contact and trigger callback its object receives.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<Seen> seen = new();

    /// <summary>
    /// Folds the contacts into a summed normal and the smallest separation. With no contacts the
    /// sum stays zero and the separation stays positive infinity, whereas trigger entries store 0
    /// there.
    /// </summary>
    private void Add(string kind, Collision c)
    {
        var sum = Vector3.Zero;
        var minSep = float.PositiveInfinity;
        foreach (var p in c.contacts) { sum += p.normal; minSep = Math.Min(minSep, p.separation); }
        seen.Add(new Seen(kind, c.collider.name, Time.frameCount, sum, c.contactCount, c.relativeVelocity, minSep));
    }

    protected internal override void OnCollisionEnter(Collision c) => Add("CollisionEnter", c);
    protected internal override void OnCollisionStay(Collision c) => Add("CollisionStay", c);
    protected internal override void OnCollisionExit(Collision c) => Add("CollisionExit", c);
    protected internal override void OnTriggerEnter(Collider o) => seen.Add(new Seen("TriggerEnter", o.name, Time.frameCount, default, 0, default, 0));
    protected internal override void OnTriggerStay(Collider o) => seen.Add(new Seen("TriggerStay", o.name, Time.frameCount, default, 0, default, 0));
    protected internal override void OnTriggerExit(Collider o) => seen.Add(new Seen("TriggerExit", o.name, Time.frameCount, default, 0, default, 0));

    public int Count(string kind) => seen.Count(s => s.Kind == kind);
    public int Count(string kind, string other) => seen.Count(s => s.Kind == kind && s.Other == other);
    /// <summary>
    /// Throws when nothing of this kind was logged, so a test asking for a missing callback fails
    /// here.
    /// </summary>
    public Seen First(string kind) => seen.First(s => s.Kind == kind);
    public string Kinds => string.Join(",", seen.Select(s => s.Kind));
}

/// <summary>Scene helpers; the host runs one fixed step per frame.</summary>
internal static class PhysicsKit
{
    /// <summary>
    /// Fifty steps make one simulated second; the tests' expected speeds and distances are worked
    /// out from this.
    /// </summary>
    public const float Dt = 0.02f;

    public static HeadlessHost NewHost() => new(Dt);

    public static GameObject Box(string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>
    /// The slab is 1 thick, so its centre sits half a unit below topY: topY 0 gives a box from y =
    /// -1 to y = 0.
    /// </summary>
    public static GameObject Floor(float topY = 0, string name = "Floor") => Box(name, new Vector3(0, topY - 0.5f, 0), new Vector3(20, 1, 20));

    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>A unit cube mesh (corners at ±0.5), flat-shaded so every corner appears three times.</summary>
    public static Mesh CubeMesh()
    {
        var corners = new List<Vector3>();
        // The three low bits of i choose the x, y and z side: i = 5 (binary 101) gives (0.5, -0.5,
        // 0.5).
        for (var i = 0; i < 8; i++) corners.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        return new Mesh("cube") { vertices = corners.Concat(corners).Concat(corners).ToArray() };
    }

    /// <summary>
    /// Fails the calling test when the frames run out, so code after the call can rely on the
    /// condition having been met.
    /// </summary>
    public static void StepUntil(HeadlessHost host, Func<bool> done, int maxFrames = 2000, string what = "condition")
    {
        Assert.True(host.StepUntil(done, maxFrames), $"{what} not reached in {maxFrames} frames");
    }
}
