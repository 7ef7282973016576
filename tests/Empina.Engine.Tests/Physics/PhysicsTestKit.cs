/*
 * Gives physics tests a short-lived world of their own and a recorder for contact messages.
 * PhysicsScene makes its world current, sets the step length, wraps the world in a headless host
 * and installs physics; its builders then place colliders and bodies, and Steps, Seconds and
 * RunUntil advance them through the host. ContactLog is added to an object under test and turns
 * its callbacks into strings that the test counts afterwards. A scene has to be disposed to end
 * the thread's hold on its world.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;

namespace Empina.Engine.Tests.Physics;

/// <summary>
/// A world with physics, current on the calling thread until disposed, run by a headless host whose
/// frame equals the fixed step (one fixed step per frame unless a test says otherwise).
/// </summary>
internal sealed class PhysicsScene : IDisposable
{
    private readonly World.ThreadScope _scope;

    public PhysicsScene(float fixedStep = 0.02f, double? frameStep = null)
    {
        World = new World();
        // The builders pass no world to GameObject, so this one must be current before they are
        // called.
        _scope = World.MakeCurrentOnThisThread();
        World.Time.fixedDeltaTime = fixedStep;
        // A null frameStep falls back to fixedStep. With a fixed step of 0.02 and a frame step of
        // 0.04, a frame would cover two fixed steps.
        Host = new HeadlessHost(World, frameStep ?? fixedStep);
        Physics = PhysicsWorld.Install(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>Runs frames (with the default frame step: that many fixed steps).</summary>
    public void Steps(int n) => Host.RunFrames(n);

    public void Seconds(double s) => Host.RunSeconds(s);

    public bool RunUntil(Func<bool> condition, double maxSeconds) => Host.RunUntil(condition, maxSeconds);

    /// <summary>A static slab whose top face is at y = top.</summary>
    public BoxCollider Ground(float top = 0f, float size = 200f, string name = "Ground")
    {
        var go = new GameObject(name);
        // The slab is 1 m thick, so its centre lies half a metre below the top: top = 0 puts it at
        // y = -0.5.
        go.transform.position = new Vector3(0f, top - 0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return box;
    }

    public Rigidbody Box(Vector3 position, Vector3 size, float mass = 1f, string name = "Box")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public Rigidbody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, string name = "Ball")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>
    /// No Rigidbody is added, which is what makes the box static; Ground relies on the same.
    /// </summary>
    public BoxCollider StaticBox(Vector3 position, Vector3 size, string name = "Static", bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public void Dispose()
    {
        // The host shuts down while its world is still current; only then does the scope end.
        Host.Dispose();
        _scope.Dispose();
    }
}

/// <summary>Writes every trigger and collision message it hears as "Kind:Other@step".</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> entries = new();
    public readonly List<Collision> collisions = new();
    public Vector3 lastRelativeVelocity;
    public Vector3 lastNormal;
    public Rigidbody? lastOtherBody;
    public int contactCount;

    /// <summary>
    /// B touched in step 3 gives "CollisionEnter:B@3".
    /// </summary>
    private void Add(string kind, Collider other) => entries.Add($"{kind}:{other.gameObject.name}@{World.Current.Time.fixedStepCount}");

    public override void OnTriggerEnter(Collider other) => Add("TriggerEnter", other);
    public override void OnTriggerStay(Collider other) => Add("TriggerStay", other);
    public override void OnTriggerExit(Collider other) => Add("TriggerExit", other);

    public override void OnCollisionEnter(Collision collision)
    {
        Add("CollisionEnter", collision.collider);
        lastRelativeVelocity = collision.relativeVelocity;
        lastOtherBody = collision.rigidbody;
        contactCount = collision.contactCount;
        // A collision may carry no contacts, so the first is read only if there is one. These last
        // values change on enter alone; stay and exit leave them as they were.
        lastNormal = collision.contactCount > 0 ? collision.GetContact(0).normal : Vector3.Zero;
    }

    public override void OnCollisionStay(Collision collision) => Add("CollisionStay", collision.collider);
    public override void OnCollisionExit(Collision collision) => Add("CollisionExit", collision.collider);

    /// <summary>
    /// Cuts at the first colon, the one after the kind, so a colon in an object's name does no
    /// harm.
    /// </summary>
    public List<string> Kinds() => entries.Select(e => e[..e.IndexOf(':')]).ToList();
    /// <summary>
    /// The added colon makes the whole kind match: "Collision" counts nothing, not enter, stay and
    /// exit together.
    /// </summary>
    public int Count(string kind) => entries.Count(e => e.StartsWith(kind + ":", StringComparison.Ordinal));
}
