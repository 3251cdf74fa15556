using System.Numerics;

namespace Quellmoor.Engine.Physics;

/// <summary>
/// The first bounce of a level compiles much of the physics' contact path (the library's contact store and
/// solver, our pair sorting and dispatch, the ground queries a character makes on landing): 25–30 ms in one frame.
/// A ball dropped on a wedge and a box in a runtime of its own on a worker thread goes through that path once
/// while the window opens, so the level's first bounce finds it compiled. Nothing of it is seen or kept.
/// </summary>
public static class PhysicsWarmUp
{
    /// <summary>Starts the drop on the thread pool; the task ends when it has landed and bounced.</summary>
    public static Task<int> Start() => Task.Run(Run);

    /// <summary>Frames the drop runs: enough for the ball to land, rest and leave a trigger.</summary>
    public const int Frames = 90;

    /// <summary>The drop itself, on the calling thread, in a runtime of its own; what the ball met, as a count.</summary>
    public static int Run()
    {
        var runtime = new Runtime().MakeCurrentForThread();
        try
        {
            var wedge = new GameObject("WarmWedge");
            wedge.transform.localScale = new Vector3(4, 0.5f, 4);
            wedge.AddComponent<MeshCollider>().sharedMesh = Primitives.Box(Vector3.One);
            var box = new GameObject("WarmBox");
            box.transform.position = new Vector3(3, 0, 0);
            box.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
            var zone = new GameObject("WarmZone");
            zone.transform.position = new Vector3(0, 1.2f, 0);
            var trigger = zone.AddComponent<SphereCollider>();
            trigger.isTrigger = true;
            trigger.radius = 0.4f;

            var ball = new GameObject("WarmBall");
            ball.transform.position = new Vector3(0, 2, 0);
            var body = ball.AddComponent<Rigidbody>();
            body.useGravity = false;
            body.constantForce = new Vector3(0, -20, 0);
            body.freezeRotation = true;
            ball.AddComponent<SphereCollider>().radius = 0.3f;
            var probe = ball.AddComponent<Probe>();
            for (var i = 0; i < Frames; i++) runtime.Tick(1f / 60f);
            return probe.met;
        }
        finally { runtime.Shutdown(); }
    }

    /// <summary>Bounces the ball off whatever it lands on, with the queries a character makes then.</summary>
    private sealed class Probe : Component
    {
        public int met;

        protected internal override void OnCollisionEnter(Collision c)
        {
            met++;
            var p = transform.position;
            Physics.SphereCast(p, 0.25f, -Vector3.UnitY, out _, 1f);
            Physics.Raycast(p, -Vector3.UnitY, out _, 2f);
            Physics.OverlapSphere(p, 1f);
            var body = GetComponent<Rigidbody>();
            if (body is not null) body.velocity = new Vector3(0, 5, 0);
        }

        protected internal override void OnCollisionStay(Collision c) => met++;
        protected internal override void OnTriggerEnter(Collider other) => met++;
        protected internal override void OnTriggerExit(Collider other) => met++;
    }
}
